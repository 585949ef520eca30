using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Modules.Utils.StageComponents;

/// <summary>Fires an animation trigger when its object is pressed.</summary>
public sealed class TapAnimTrigger : SceneBehaviour
{
    private string _triggerKey = "";
    private AnimationController? _animator;

    public string TriggerKey { get => _triggerKey; set => _triggerKey = value; }
    public AnimationController? Animator { get => _animator; set => _animator = value; }

    protected override void OnCreated()
    {
        if (_animator is not null) return;
        _animator = Node.GetComponentInChildren<AnimationController>();
        Engine?.Log.Warning("Animator not set");
    }

    protected override void OnPointerDown(in PointerEvent pointer) => _animator?.SetTrigger(_triggerKey);
}
