using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Modules.Utils.StageComponents;

/// <summary>Plays an animation state for a fixed time, then stops the controller.</summary>
public sealed class AnimTween : SceneBehaviour
{
    public AnimationController? _animator;
    public string _animKey = "";
    public float _endTime;
    private SequenceHandle? _stopper;

    public bool IsRunning => _stopper is not null;

    /// <summary>For authored callbacks: (re)starts the state from its beginning and the full wait.</summary>
    public void Do()
    {
        if (_stopper is { } running) StopSequence(running);
        _stopper = null;
        if (_animator is null) return;
        _animator.Enabled = true;
        _animator.Play(_animKey, 0, 0f);
        _stopper = StartSequence(Stopper());
    }

    private IEnumerator<Wait> Stopper()
    {
        yield return Wait.Seconds(_endTime);
        if (_animator is not null) _animator.Enabled = false;
        _stopper = null;
    }
}
