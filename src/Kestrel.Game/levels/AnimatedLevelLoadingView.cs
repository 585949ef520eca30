using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.UI;

namespace Modules.LevelSpawner;

/// <summary>
/// A loading view with show and hide animations and an optional progress bar, error line and Retry and Skip
/// buttons; the buttons are shown only while a failed load waits for the player.
/// </summary>
public sealed class AnimatedLevelLoadingView : LevelLoadingView
{
    public AnimationController? _animator;
    public UiSlider? _progress;
    public bool _hasProgressView;
    public string _showCode = "Show";
    public string _hideCode = "Hide";

    // Starts true so that the first Show only activates the view: it is already up when the scene opens.
    private bool _shown = true;

    // Optional: where a failed load is reported to the player, and the player's ways on from it.
    public TextLabel? _errorText;
    public UiButton? _retryButton;
    public UiButton? _skipButton;

    [NotCloned] private LevelLoadingViewChoice _choice;

    public bool IsShown => _shown;

    public void Enable()
    {
        Node.SetActive(true);
        if (_hasProgressView && _progress is not null) _progress.Value = 0f;
        ClearError();
    }

    /// <summary>For authored animations: no code calls it.</summary>
    public void Disable() => Node.SetActive(false);

    public override void Show()
    {
        Enable();
        if (_shown) return;
        _animator?.Play(_showCode, 0, 0f);
        _shown = true;
    }

    public override void Hide()
    {
        _animator?.Play(_hideCode, 0, 0f);
        _shown = false;
    }

    public override void RecordProgress(float progress)
    {
        if (_hasProgressView && _progress is not null) _progress.Value = progress;
    }

    public override void ShowError(string message)
    {
        if (_errorText is not null) _errorText.Text = message;
        SetChoicesShown(true);
    }

    public override LevelLoadingViewChoice TakeChoice()
    {
        var choice = _choice;
        _choice = LevelLoadingViewChoice.None;
        return choice;
    }

    protected override void OnCreated()
    {
        // A click only records the answer; the spawner acts on it in its own run, like on any request.
        _retryButton?.OnClick.AddListener(() => Choose(LevelLoadingViewChoice.Retry));
        _skipButton?.OnClick.AddListener(() => Choose(LevelLoadingViewChoice.Skip));
        SetChoicesShown(false);
    }

    private void Choose(LevelLoadingViewChoice choice)
    {
        if (_choice == LevelLoadingViewChoice.None) _choice = choice;
    }

    private void ClearError()
    {
        if (_errorText is not null) _errorText.Text = "";
        SetChoicesShown(false);
        _choice = LevelLoadingViewChoice.None;
    }

    private void SetChoicesShown(bool shown)
    {
        _retryButton?.Node.SetActive(shown);
        _skipButton?.Node.SetActive(shown);
    }
}
