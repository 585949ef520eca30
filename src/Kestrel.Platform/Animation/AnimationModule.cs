using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Animation;

/// <summary>
/// Runs after the frame's timed sequences: first the tweens, then the animation controllers' states,
/// then whatever animates late on their parameters. Controllers and late animators register themselves when
/// first enabled; destroyed ones drop out.
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    private readonly List<AnimationController> _controllers = [];
    private readonly List<ILateAnimated> _late = [];

    public AnimationModule(Log? log = null) => Tweens = new TweenManager(log);

    public TweenManager Tweens { get; }

    public void Register(AnimationController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    public void Register(ILateAnimated late)
    {
        ArgumentNullException.ThrowIfNull(late);
        if (!_late.Contains(late)) _late.Add(late);
    }

    /// <summary>One frame of animation with the frame's game and real delta times.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        Tweens.Update(deltaTime, unscaledDeltaTime);

        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.IsAlive) { RemoveAt(_controllers, i--); continue; }
            c.Advance(deltaTime, unscaledDeltaTime);
        }
        for (int i = 0; i < _late.Count; i++)
        {
            var l = _late[i];
            if (!l.IsAlive) { RemoveAt(_late, i--); continue; }
            l.AnimateLate(deltaTime, unscaledDeltaTime);
        }
    }

    void IEngineModule.AfterSequences(float deltaTime, float unscaledDeltaTime) => Update(deltaTime, unscaledDeltaTime);

    private static void RemoveAt<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }
}
