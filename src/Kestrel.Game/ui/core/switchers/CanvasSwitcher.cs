/*
 * Switches both components within the call and passes the chain on at once, so it takes no screen
 * lock; either reference may be empty and the next step still runs.
 */
using Kestrel.Platform.UI;

namespace UICoreECS;

/// <summary>Enables a canvas and its raycaster to show, disables both to hide.</summary>
public sealed class CanvasSwitcher : AScreenSwitcher
{
    public UiCanvas? _canvas;
    public UiRaycaster? _raycaster;

    public override void Show(int current)
    {
        if (_canvas is not null) _canvas.Enabled = true;
        if (_raycaster is not null) _raycaster.Enabled = true;
        ShowNext(current);
    }

    public override void Hide(int current)
    {
        if (_canvas is not null) _canvas.Enabled = false;
        if (_raycaster is not null) _raycaster.Enabled = false;
        HideNext(current);
    }
}
