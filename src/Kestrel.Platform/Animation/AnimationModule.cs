using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Animation;

/// <summary>
/// Runs after the frame's timed sequences: first the tweens, then the animation controllers' states,
/// then the pose players. Controllers and pose players register themselves when first enabled; destroyed
/// ones drop out.
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    private readonly List<AnimationController> _controllers = [];
    private readonly List<CharacterPosePlayer> _posePlayers = [];

    public AnimationModule(Log? log = null) => Tweens = new TweenManager(log);

    public TweenManager Tweens { get; }

    public void Register(AnimationController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    public void Register(CharacterPosePlayer posePlayer)
    {
        ArgumentNullException.ThrowIfNull(posePlayer);
        if (!_posePlayers.Contains(posePlayer)) _posePlayers.Add(posePlayer);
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
        for (int i = 0; i < _posePlayers.Count; i++)
        {
            var p = _posePlayers[i];
            if (!p.IsAlive) { RemoveAt(_posePlayers, i--); continue; }
            p.Pose(deltaTime, unscaledDeltaTime);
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
