using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Slides the panel from its hide point to its show point (and back), always from the end point.</summary>
public sealed class MoveScreenSwitch : TimedScreenSwitcher
{
    private SceneNode? _hidepoint;
    private SceneNode? _showPoint;
    private SceneNode? _screenTransform;
    private float _transitionTime = 1f;

    public SceneNode? Hidepoint
    {
        get => _hidepoint;
        set => _hidepoint = value;
    }

    public SceneNode? ShowPoint
    {
        get => _showPoint;
        set => _showPoint = value;
    }

    public SceneNode? ScreenTransform
    {
        get => _screenTransform;
        set => _screenTransform = value;
    }

    public float TransitionTime
    {
        get => _transitionTime;
        set => _transitionTime = value;
    }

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
