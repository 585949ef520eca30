namespace Kestrel.Game.Core.Injection;

/// <summary>
/// The application-wide container of the start-up scene. Its object survives every scene load, so the
/// services it binds stay available to the game scene.
/// </summary>
public class AppContainer : MonoContainer
{
    // One per game; a game stays on one thread, so headless games on other threads keep their own.
    [ThreadStatic] private static AppContainer? _instance;

    /// <summary>The most recently installed application container.</summary>
    public static AppContainer? Instance
    {
        get => _instance;
        private set => _instance = value;
    }

    public override void Install()
    {
        Instance = this;
        Engine?.Scenes.KeepAcrossScenes(Node);
        base.Install();
    }

    // The application container heads the chain: only an authored top is used, whatever the flag says.
    protected override void CreateContainer() => SetInner(new Container(CustomTopContainer));

    /// <summary>Forgets the installed instance, so that a test can start from a process with none.</summary>
    internal static void ForgetInstance() => Instance = null;
}
