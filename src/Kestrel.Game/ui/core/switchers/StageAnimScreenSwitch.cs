/*
 * Drives an animation controller through three stages that the base class's sequence resumes:
 * start the state, pose it at its end, then switch the controller off and pass on. The chain is
 * locked at the first resume, and both ways of ending the step unlock it before passing on. When
 * no sequence can run, Complete sets the final pose directly.
 */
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

    // Stages of the step: the animation plays, then holds its last pose for a frame, then the chain goes on.
    private const int Playing = 1;
    private const int Holding = 2;

    public override void Hide(int current)
    {
        // With no hide animation the chain goes on within this call, without a sequence or a lock.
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
        // A stop in mid-step never reaches the stage that switches the controller off.
        if (_anim is not null) _anim.Enabled = false;
    }

    private protected override bool Advance(bool show, ref int stage, out Wait wait)
    {
        wait = Wait.NextFrame;
        string state = show ? _showAnimKeyword : _hideAnimKeyword;
        switch (stage)
        {
            case 0:
                LockChain();
                if (_anim is null)
                {
                    Engine?.Log.Error($"StageAnimScreenSwitch on '{Node.Path}' has no _anim.");
                    UnlockChain();
                    PassOn(show);
                    return false;
                }
                _anim.Enabled = true;
                _anim.Play(state, 0, 0f);
                float time = show ? _animTime : _hideTime;
                wait = _anim.UseUnscaledTime ? Wait.RealSeconds(time) : Wait.Seconds(time);
                stage = Playing;
                return true;
            // The wait lasted the authored time, not the state's own length, so the state is put
            // at its end explicitly; wait is still NextFrame here, which gives that pose its
            // frame.
            case Playing:
                _anim!.Play(state, 0, 1f);
                stage = Holding;
                return true;
            default:
                _anim!.Enabled = false;
                UnlockChain();
                PassOn(show);
                return false;
        }
    }

    private protected override void Complete(bool show)
    {
        if (_anim is null) return;
        _anim.Play(show ? _showAnimKeyword : _hideAnimKeyword, 0, 1f);
        _anim.Enabled = false;
    }
}
