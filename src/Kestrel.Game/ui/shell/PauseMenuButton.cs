using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Modules.Kestrel.UI.Shell;

/// <summary>
/// A button of the shell around play (the HUD's pause button, the pause and settings panels' buttons).
/// With <see cref="_escape"/> set, Esc does the same as long as the button is shown, and resumes play
/// while it is paused.
/// </summary>
public sealed class PauseMenuButton : WordEventButton
{
    public PauseAction _action;
    public bool _escape;

    public override void Do()
    {
        if (_world is not { IsAlive: true } world || Engine is not { } engine) return;
        switch (_action)
        {
            case PauseAction.Pause: GamePause.Toggle(world, engine); break;
            case PauseAction.Resume: GamePause.Resume(world, engine); break;
            case PauseAction.Restart: GamePause.Restart(world, engine); break;
            case PauseAction.Home: GamePause.Home(world, engine); break;
            case PauseAction.Quit: ShellSettings.Of(engine).RequestQuit(); break;
            case PauseAction.OpenSettings: GamePause.Show(world, OverlayScreens.Settings); break;
            case PauseAction.CloseSettings: GamePause.Show(world, OverlayScreens.Pause); break;
        }
    }

    protected override void OnUpdate()
    {
        if (_escape && Engine is { } engine && engine.Input.WasKeyPressed(Key.Escape)) Do();
    }
}
