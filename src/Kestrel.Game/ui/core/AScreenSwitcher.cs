using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>
/// One step of a screen's show or hide chain. A step passes control on with <see cref="ShowNext"/> /
/// <see cref="HideNext"/> and its own position; a stopped step never passes it on.
/// </summary>
public abstract class AScreenSwitcher : SceneBehaviour
{
    private ECSUIScreen? _uiScreen;

    public ECSUIScreen? UiScreen => _uiScreen;

    public virtual void Init(ECSUIScreen screen) => _uiScreen = screen;

    public virtual void StopChain()
    {
    }

    public virtual void Show(int current) => ShowNext(current);

    public virtual void Hide(int current) => HideNext(current);

    public virtual void ShowNext(int current)
    {
        if (_uiScreen is not { } screen) return;
        screen.Next(screen._showSwitchersChain, current)?.Show(current + 1);
    }

    public virtual void HideNext(int current)
    {
        if (_uiScreen is not { } screen) return;
        screen.Next(screen._hideSwitchersChain, current)?.Hide(current + 1);
    }

    /// <summary>Runs the step as the first of a chain (for authored callbacks).</summary>
    public void Show() => Show(0);

    public void Hide() => Hide(0);

    public void LockChain() => _uiScreen?.LockSwithcer(this);

    /// <summary>Frees the screen's lock without stopping anything.</summary>
    public void UnlockChain() => _uiScreen?.UnlockSwithcer(false);
}
