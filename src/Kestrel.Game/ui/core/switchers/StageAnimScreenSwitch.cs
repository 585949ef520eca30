using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Plays a show or hide animation state, holds its last pose, then lets the chain go on.</summary>
public sealed class StageAnimScreenSwitch : TimedScreenSwitcher
{
    public AnimationController? _anim;
    public string _showAnimKeyword = "";
    public string _hideAnimKeyword = "";
    public float _animTime;
    public float _hideTime;
    public bool _hideAnim;

    public override void Hide(int current)
    {
        if (!_hideAnim)
        {
            HideNext(current);
            return;
        }
        base.Hide(current);
    }

    public override void StopChain()
    {
        base.StopChain();
        if (_anim is not null) _anim.Enabled = false;
    }

    private protected override IEnumerator<Wait> Sequence(bool show)
    {
        LockChain();
        if (_anim is null)
        {
            Engine?.Log.Error($"StageAnimScreenSwitch on '{Node.Path}' has no _anim.");
            UnlockChain();
            PassOn(show);
            yield break;
        }
        string state = show ? _showAnimKeyword : _hideAnimKeyword;
        _anim.Enabled = true;
        _anim.Play(state, 0, 0f);
        float wait = show ? _animTime : _hideTime;
        yield return _anim.UseUnscaledTime ? Wait.RealSeconds(wait) : Wait.Seconds(wait);
        _anim.Play(state, 0, 1f);
        yield return Wait.NextFrame;
        _anim.Enabled = false;
        UnlockChain();
        PassOn(show);
    }

    private protected override void Complete(bool show)
    {
        if (_anim is null) return;
        _anim.Play(show ? _showAnimKeyword : _hideAnimKeyword, 0, 1f);
        _anim.Enabled = false;
    }
}
