using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI.Shell;

/// <summary>The settings panel's value labels, written from the stored settings when shown and after each change.</summary>
public sealed class SettingsPanel : AUIEntity
{
    private static readonly string[] VolumeTexts = MakeVolumeTexts();

    public TextLabel? _sound;
    public TextLabel? _volume;
    public TextLabel? _vibration;
    public TextLabel? _fullscreen;
    public TextLabel? _music;

    private int _shown = -1;

    public override void Init(World world, Entity screen) => Refresh();

    /// <summary>Shows the current values; bound to the screen's show event.</summary>
    public void Refresh()
    {
        if (Engine is not { } engine) return;
        var settings = ShellSettings.Of(engine);
        _shown = Packed(settings);
        Write(_sound, settings.SoundOn ? "Sound: On" : "Sound: Off");
        Write(_volume, VolumeTexts[settings.VolumeStep]);
        Write(_vibration, settings.Vibration ? "Vibration: On" : "Vibration: Off");
        Write(_fullscreen, settings.Fullscreen ? "Full screen: On" : "Full screen: Off");
        Write(_music, settings.MusicOn ? "Music: On" : "Music: Off");
    }

    // The window's keys change settings too (M mutes): follow them while shown.
    protected override void OnUpdate()
    {
        if (Engine is { } engine && Packed(ShellSettings.Of(engine)) != _shown) Refresh();
    }

    private static int Packed(ShellSettings s) =>
        (s.SoundOn ? 1 : 0) | (s.Vibration ? 2 : 0) | (s.Fullscreen ? 4 : 0) | (s.MusicOn ? 8 : 0) | (s.VolumeStep << 4);

    private static void Write(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string[] MakeVolumeTexts()
    {
        var texts = new string[ShellSettings.VolumeSteps + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = $"Volume: {i * 100 / ShellSettings.VolumeSteps}%";
        return texts;
    }
}
