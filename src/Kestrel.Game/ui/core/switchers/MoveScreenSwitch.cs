using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Slides the panel from its hide point to its show point (and back), always from the end point.</summary>
public sealed class MoveScreenSwitch : TimedScreenSwitcher
{
    public SceneNode? _hidepoint;
    public SceneNode? _showPoint;
    public SceneNode? _screenTransform;
    public float _transitionTime = 1f;

    private protected override IEnumerator<Wait> Sequence(bool show)
    {
        LockChain();
        if (_hidepoint is null || _showPoint is null || _screenTransform is null)
        {
            Engine?.Log.Error($"MoveScreenSwitch on '{Node.Path}' needs _hidepoint, _showPoint and _screenTransform.");
            UnlockChain();
            PassOn(show);
            yield break;
        }
        var target = show ? _showPoint : _hidepoint;
        float start = Engine!.Time.Time;
        Vec3 from = (show ? _hidepoint : _showPoint).Position;
        while (Engine.Time.Time - start < _transitionTime)
        {
            _screenTransform.Position = Vec3.Lerp(from, target.Position, (Engine.Time.Time - start) / _transitionTime);
            yield return Wait.NextFrame;
        }
        _screenTransform.Position = target.Position;
        UnlockChain();
        PassOn(show);
    }

    private protected override void Complete(bool show)
    {
        var target = show ? _showPoint : _hidepoint;
        if (target is not null && _screenTransform is not null) _screenTransform.Position = target.Position;
    }
}
