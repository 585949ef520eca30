using Modules.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>The scene's victory fireworks, reachable through <see cref="Instance"/>.</summary>
public sealed class FireworkManager : SceneBehaviour
{
#pragma warning disable CA1819 // Authored emitters, as listed in the scene.
    public ParticleEmitter?[] particleSystems = [];
#pragma warning restore CA1819

    // One per game; a game stays on one thread, so headless games on other threads keep their own.
    [ThreadStatic] private static FireworkManager? _instance;

    /// <summary>The last one created that still exists.</summary>
    public static FireworkManager? Instance
    {
        get => _instance;
        private set => _instance = value;
    }

    public void Play()
    {
        foreach (var emitter in particleSystems)
            if (emitter is { IsAlive: true }) emitter.Play();
        Engine?.Sounds.Play(SoundNames.Fireworks);
    }

    protected override void OnCreated() => Instance = this;

    // A destroyed manager must not be played by the next scene.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
