using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// A button: a press and a release on it (the topmost raycast target under the pointer, or a node below this
/// one) clicks it. While pressed with the pointer still over it, <see cref="IsPressed"/> is true and the UI
/// draws its subtree <see cref="PressedDrop"/> reference pixels lower and darker.
/// </summary>
public sealed class UiButton : SceneBehaviour
{
    /// <summary>How far a pressed button is drawn lower, in reference pixels.</summary>
    public const float PressedDrop = 4f;

    /// <summary>Colour multiplier of a pressed button's subtree.</summary>
    public const float PressedShade = 0.8f;

    private EventList _onClick = new();
    private bool _interactable = true;

    /// <summary>A button that is not interactable still catches the pointer but neither presses nor clicks.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
        }
    }

    /// <summary>Authored callbacks and code listeners fired on every click.</summary>
    public EventList OnClick
    {
        get => _onClick;
        set => _onClick = value ?? throw new ArgumentNullException(nameof(value), "A button needs an event list (it may be empty).");
    }

    /// <summary>True while the pointer that pressed the button is held down over it.</summary>
    [field: NotCloned]
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable.</summary>
    public void Click() => Click(null);

    internal void Click(Action<string>? reportError)
    {
        if (!_interactable) return;
        _onClick.Owner ??= this;
        _onClick.Invoke(reportError);
    }

    protected internal override void OnCreated() => _onClick.Owner ??= this;

    protected internal override void OnDisabled() => IsPressed = false;
}
