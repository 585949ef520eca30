using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Activates an object to show and deactivates it to hide.</summary>
public sealed class ActiveSwitcher : AScreenSwitcher
{
    public SceneNode? _screen;

    public override void Show(int current)
    {
        _screen?.SetActive(true);
        ShowNext(current);
    }

    public override void Hide(int current)
    {
        _screen?.SetActive(false);
        HideNext(current);
    }
}
