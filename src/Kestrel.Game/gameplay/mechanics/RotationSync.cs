using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>After every frame's updates, copies the target's local Z angle into one of this node's local Euler angles.</summary>
public sealed class RotationSync : SceneBehaviour
{
    public SceneNode? TargetTransform;
    public AxisForSync Axis;

    protected override void OnLateUpdate()
    {
        if (TargetTransform is not { IsAlive: true } target) return;
        var euler = Node.LocalEulerAngles;
        float source = target.LocalEulerAngles.Z;
        switch (Axis)
        {
            case AxisForSync.X: euler.X = source; break;
            case AxisForSync.Y: euler.Y = source; break;
            default: euler.Z = source; break;
        }
        Node.LocalEulerAngles = euler;
    }
}
