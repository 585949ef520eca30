/*
 * Applies one change per click to the ShellSettings shared by the whole engine, then has the
 * panel, if one is set, rewrite its labels from those same settings.
 */
using UICoreECS;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.UI.Shell;

/// <summary>A settings panel button: changes one stored setting and redraws the panel's values.</summary>
public sealed class SettingButton : WordEventButton
{
    public SettingAction _setting;
    public SettingsPanel? _panel;

    public override void Do()
    {
        if (Engine is not { } engine) return;
        var settings = ShellSettings.Of(engine);
        switch (_setting)
        {
            case SettingAction.ToggleSound: settings.SoundOn = !settings.SoundOn; break;
            // The setter clamps to 1..VolumeSteps, so a press at step 1 computes 0 and stays at 1,
            // and volume up at 5 stays at 5.
            case SettingAction.VolumeDown: settings.VolumeStep--; break;
            case SettingAction.VolumeUp: settings.VolumeStep++; break;
            case SettingAction.ToggleVibration: settings.Vibration = !settings.Vibration; break;
            case SettingAction.ToggleFullscreen: settings.Fullscreen = !settings.Fullscreen; break;
            case SettingAction.ToggleMusic: settings.MusicOn = !settings.MusicOn; break;
        }
        _panel?.Refresh();
    }
}
