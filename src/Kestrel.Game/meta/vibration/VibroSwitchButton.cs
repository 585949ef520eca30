using Kestrel.Game.Core.Injection;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Vibration;

/// <summary>The settings switch for haptics: a press flips it and shows the matching look.</summary>
public sealed class VibroSwitchButton : SceneBehaviour
{
    public const float PressScale = 1.1f;
    public const float PressTime = 0.2f;

    public SceneNode? _activeView;
    public SceneNode? _inActiveView;
    [NotCloned] private VibroSettings? _playerSettings;

    public VibroSettings? PlayerSettings => _playerSettings;

    protected override void OnCreated()
    {
        VibroSettings? settings = null;
        if (AppContainer.Instance is { } app && app.SafeGetComponent(ref settings) && settings is not null) _playerSettings = settings;
        else if (Engine is { } engine)
        {
            // A scene started on its own still gets a working switch over the same stored key.
            _playerSettings = new VibroSettings(engine.Prefs);
        }
        UpdateView();
    }

    public void UpdateView()
    {
        bool on = VibroSettings.VibroEnabled;
        _activeView?.SetActive(on);
        _inActiveView?.SetActive(!on);
    }

    protected override void OnPointerDown(in PointerEvent pointer)
    {
        if (_playerSettings is { } settings)
        {
            settings.SetVibro(!VibroSettings.VibroEnabled);
            settings.Save();
        }
        UpdateView();
        if (Engine is not { } engine) return;
        engine.Tweens.KillTweens(Node);
        Node.LocalScale = new Vec3(PressScale);
        engine.Tweens.Scale(Node, 1f, PressTime);
    }
}
