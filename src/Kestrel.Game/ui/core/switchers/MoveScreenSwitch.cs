/*
 * Moves the panel over _transitionTime as one step of a screen's chain. At stage 0 Advance takes
 * the screen's lock and records the start; later calls interpolate until the time is up, then the
 * chain moves on.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Slides the panel from its hide point to its show point (and back), always from the end point.</summary>
public sealed class MoveScreenSwitch : TimedScreenSwitcher
{
    public SceneNode? _hidepoint;
    public SceneNode? _showPoint;
    public SceneNode? _screenTransform;
    public float _transitionTime = 1f;

    // The slide under way: where it started and when.
    [NotCloned] private Vec3 _from;
    [NotCloned] private float _start;

    private protected override bool Advance(bool show, ref int stage, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (stage == 0)
        {
            LockChain();
            if (_hidepoint is null || _showPoint is null || _screenTransform is null)
            {
                Engine?.Log.Error($"MoveScreenSwitch on '{Node.Path}' needs _hidepoint, _showPoint and _screenTransform.");
                UnlockChain();
                PassOn(show);
                return false;
            }
            _start = Engine!.Time.Time;
            _from = (show ? _hidepoint : _showPoint).Position;
            stage = 1;
        }
        var target = show ? _showPoint! : _hidepoint!;
        float elapsed = Engine!.Time.Time - _start;
        // Stage 0 falls through to here with elapsed at 0, which puts the panel on its start point
        // at once. With a _transitionTime of 0 the test fails, so the division is never reached.
        if (elapsed < _transitionTime)
        {
            _screenTransform!.Position = Vec3.Lerp(_from, target.Position, elapsed / _transitionTime);
            return true;
        }
        _screenTransform!.Position = target.Position;
        // Unlock before passing on: a next step that takes the lock would otherwise stop this one,
        // and its lock would then be freed here.
        UnlockChain();
        PassOn(show);
        return false;
    }

    private protected override void Complete(bool show)
    {
        var target = show ? _showPoint : _hidepoint;
        if (target is not null && _screenTransform is not null) _screenTransform.Position = target.Position;
    }
}
