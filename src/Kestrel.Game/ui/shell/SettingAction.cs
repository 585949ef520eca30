namespace Modules.Kestrel.UI.Shell;

/// <summary>What a button of the settings panel changes.</summary>
public enum SettingAction
{
    ToggleSound = 0,
    VolumeDown = 1,
    VolumeUp = 2,
    ToggleVibration = 3,
    ToggleFullscreen = 4,
    ToggleMusic = 5,
}
