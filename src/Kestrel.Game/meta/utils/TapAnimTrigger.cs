/*
 * Settles on an animator once at creation, keeping an assigned one or else searching the node and
 * its children, then sends it _triggerKey on each press; with no animator a press does nothing.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Modules.Utils.StageComponents;

/// <summary>Fires an animation trigger when its object is pressed.</summary>
public sealed class TapAnimTrigger : SceneBehaviour
{
    public string _triggerKey = "";
    public AnimationController? _animator;

    protected override void OnCreated()
    {
        if (_animator is not null) return;
        _animator = Node.GetComponentInChildren<AnimationController>();
        Engine?.Log.Warning("Animator not set");
    }

    protected override void OnPointerDown(in PointerEvent pointer) => _animator?.SetTrigger(_triggerKey);
}
