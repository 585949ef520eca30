using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>The scene's electric-water effect; one per scene.</summary>
public sealed class ElectroFx : SceneBehaviour
{
    public ParticleEmitter[] particleSystems = [];

    [NotCloned] private bool _isPlaying;

    // One per game; a game stays on one thread, so headless games on other threads keep their own.
    [ThreadStatic] private static ElectroFx? _instance;

    public static ElectroFx? Instance
    {
        get => _instance;
        private set => _instance = value;
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Play()
    {
        if (_isPlaying) return;
        _isPlaying = true;
        foreach (var fx in particleSystems)
            if (fx is not null && fx.IsAlive) fx.Play();
    }

    public void Stop()
    {
        if (!_isPlaying) return;
        _isPlaying = false;
        foreach (var fx in particleSystems)
            if (fx is not null && fx.IsAlive) fx.Stop();
    }
}
