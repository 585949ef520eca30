namespace Kestrel.Game.Core.Injection;

/// <summary>
/// The container of one scene. Below the application container unless a custom top is authored;
/// containers of the scene's objects hang below it.
/// </summary>
public class SceneContainer : MonoContainer
{
    // One per game; a game stays on one thread, so headless games on other threads keep their own.
    [ThreadStatic] private static SceneContainer? _instance;

    /// <summary>The most recently installed scene container; it stays set until another one installs.</summary>
    public static SceneContainer? Instance
    {
        get => _instance;
        private set => _instance = value;
    }

    public override void Install()
    {
        Instance = this;
        base.Install();
    }

    protected override void CreateContainer() =>
        SetInner(new Container(UseCustomTopContainer ? CustomTopContainer : AppContainer.Instance));

    /// <summary>Forgets the installed instance, so that a test can start from a process with none.</summary>
    internal static void ForgetInstance() => Instance = null;
}
