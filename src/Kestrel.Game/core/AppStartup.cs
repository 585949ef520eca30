using Kestrel.Game.Core.Injection;

namespace Kestrel.Game.Core;

/// <summary>
/// Listed as an installer of the application container so that it belongs to the start-up set-up; it
/// binds nothing. Shortly after its first frame it replaces the start-up scene with the game scene; the
/// wait also gives the start-up warm-up its time.
/// </summary>
public sealed class AppStartup : AMonoInstaller
{
    private const int GameScene = 1;
    /// <summary>Seconds of the start-up scene before the game scene loads.</summary>
    public const float LoadDelaySeconds = 0.89f;

    private bool _loadStarted;
    private Task? _warmUp;

    public override void Install(IContainer container)
    {
    }

    // The flag starts false; it is not cleared here, so a load already scheduled before the first
    // frame is not scheduled a second time.
    protected override void OnFirstFrame()
    {
        if (Engine is { } engine) _warmUp = StartupWarmUp.Begin(engine);
        InitCallback();
    }

    /// <summary>Schedules the game-scene load; once scheduled, later calls do nothing.</summary>
    public void InitCallback()
    {
        if (_loadStarted) return;
        Invoke(nameof(LoadGame), LoadDelaySeconds);
        _loadStarted = true;
    }

    /// <summary>Loads the game scene, replacing the current one.</summary>
    public void LoadGame()
    {
        if (_warmUp is { } warmUp) StartupWarmUp.Await(warmUp, Engine?.Log);
        _warmUp = null;
        Engine?.Scenes.LoadScene(GameScene);
    }
}
