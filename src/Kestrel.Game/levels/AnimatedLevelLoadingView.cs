using Kestrel.Platform;

namespace Modules.LevelSpawner;

/// <summary>A loading view with show and hide animations and an optional progress bar and error line.</summary>
public sealed class AnimatedLevelLoadingView : LevelLoadingView
{
    private AnimationController? _animator;
    private UiSlider? _progress;
    private bool _hasProgressView;
    private string _showCode = "Show";
    private string _hideCode = "Hide";

    // Starts true so that the first Show only activates the view: it is already up when the scene opens.
    private bool _shown = true;

    // Optional: where a failed load is reported to the player.
    private TextLabel? _errorText;

    public AnimationController? Animator { get => _animator; set => _animator = value; }
    public UiSlider? Progress { get => _progress; set => _progress = value; }
    public bool HasProgressView { get => _hasProgressView; set => _hasProgressView = value; }
    public string ShowCode { get => _showCode; set => _showCode = value; }
    public string HideCode { get => _hideCode; set => _hideCode = value; }
    public TextLabel? ErrorText { get => _errorText; set => _errorText = value; }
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
        if (_errorText is null) return;
        _errorText.Text = message;
    }

    private void ClearError()
    {
        if (_errorText is not null) _errorText.Text = "";
    }
}
