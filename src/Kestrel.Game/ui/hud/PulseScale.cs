/*
 * Records the node's scale when enabled and starts an endless back-and-forth tween from it in
 * unscaled time; disabling ends the tween and restores the scale.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.UI;

/// <summary>Breathes its node's scale up and back while active (the "Tap to start" hint).</summary>
public sealed class PulseScale : SceneBehaviour
{
    public float _scale = 1.1f;
    public float _halfPeriod = 0.6f;

    [NotCloned] private Vec3 _rest = Vec3.One;

    protected override void OnEnabled()
    {
        if (Engine is not { } engine) return;
        _rest = Node.LocalScale;
        engine.Tweens.Scale(Node, _rest * _scale, _halfPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
    }

    protected override void OnDisabled()
    {
        if (Engine is not { } engine) return;
        // Killed before the restore so no tween writes over it. Without the restore, the next
        // enable would record a mid-pulse scale as the rest size.
        engine.Tweens.KillTweens(Node);
        Node.LocalScale = _rest;
    }
}
