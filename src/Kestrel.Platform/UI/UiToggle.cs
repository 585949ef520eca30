using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// An on/off switch. A click flips <see cref="IsOn"/>; every change made through <see cref="IsOn"/> fires
/// <see cref="ValueChanged"/> with the new value and then the authored <see cref="OnValueChanged"/>.
/// <see cref="Graphic"/> (the check mark or the filled icon) is enabled exactly while the toggle is on.
/// </summary>
public sealed class UiToggle : SceneBehaviour
{
    private bool _isOn;
    private UiGraphic? _graphic;
    private EventList _onValueChanged = new();

    [NotCloned]
    private readonly UiEvent<bool> _valueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true, reportError: null);
    }

    /// <summary>Changes the state and its graphic without firing any event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false, reportError: null);

    /// <summary>A toggle that is not interactable still catches the pointer but does not flip.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Shown while on, hidden while off.</summary>
    public UiGraphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ApplyGraphic(); }
    }

    /// <summary>Code listeners receiving the new value.</summary>
    public UiEvent<bool> ValueChanged => _valueChanged;

    /// <summary>Authored callbacks (fixed arguments) fired after the code listeners.</summary>
    public EventList OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value), "A toggle needs an event list (it may be empty).");
    }

    /// <summary>Flips the toggle as a click would: nothing happens unless it is interactable.</summary>
    public void Toggle() => Toggle(null);

    internal void Toggle(Action<string>? reportError)
    {
        if (Interactable) Set(!_isOn, notify: true, reportError);
    }

    private void Set(bool value, bool notify, Action<string>? reportError)
    {
        if (_isOn == value) return;
        _isOn = value;
        ApplyGraphic();
        if (!notify) return;
        _valueChanged.Invoke(value, reportError, Engine);
        _onValueChanged.Owner ??= this;
        _onValueChanged.Invoke(reportError);
    }

    private void ApplyGraphic()
    {
        if (_graphic is not null && _graphic.Enabled != _isOn) _graphic.Enabled = _isOn;
    }

    protected internal override void OnCreated()
    {
        _onValueChanged.Owner ??= this;
        ApplyGraphic();
    }
}
