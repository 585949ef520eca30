/*
 * Enables or disables the assigned raycaster as its step of the chain shows or hides, then passes
 * on at once; with none assigned it only passes on.
 */
using Kestrel.Platform.UI;

namespace UICoreECS;

/// <summary>Lets the pointer reach the screen while shown.</summary>
public sealed class RaycasterSwitcher : AScreenSwitcher
{
    public UiRaycaster? _raycaster;

    public override void Show(int current)
    {
        if (_raycaster is not null) _raycaster.Enabled = true;
        ShowNext(current);
    }

    public override void Hide(int current)
    {
        if (_raycaster is not null) _raycaster.Enabled = false;
        HideNext(current);
    }
}
