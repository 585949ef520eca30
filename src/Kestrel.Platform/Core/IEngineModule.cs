using Kestrel.Platform.Input;
namespace Kestrel.Platform.Core;

/// <summary>
/// A subsystem that plugs into the frame (physics, tweens, animation, visibility). The engine calls the
/// hooks in frame order; every hook is optional.
/// </summary>
public interface IEngineModule
{
    /// <summary>Right after the frame's input was read, before physics and the per-frame hooks (the UI takes its presses here).</summary>
    void AfterInput(InputState input) { }

    /// <summary>Before each fixed step, after the behaviours' physics-step hooks: advance the simulation by <paramref name="dt"/>.</summary>
    void Simulate(float dt) { }

    /// <summary>Right after each fixed step: deliver contact and trigger notifications.</summary>
    void AfterSimulate() { }

    /// <summary>After the per-frame hooks and timed sequences (tweens, animation).</summary>
    void AfterSequences(float deltaTime, float unscaledDeltaTime) { }

    /// <summary>After the after-update hooks: visibility changes.</summary>
    void Visibility() { }

    /// <summary>A node or behaviour is being destroyed at the end of the frame.</summary>
    void OnDestroyed(SceneBehaviour behaviour) { }

    /// <summary>After end-of-frame destruction.</summary>
    void EndOfFrame() { }
}
