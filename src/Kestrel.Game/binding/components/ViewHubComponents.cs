using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace Modules.ViewHub;

/// <summary>
/// The entity's scene object, which the record owns: when the record is reset (attached fresh, deleted,
/// or its entity destroyed) the object is destroyed with its children.
/// </summary>
public struct StageView : IAutoReset<StageView>
{
    /// <summary>The entity's scene object.</summary>
    public SceneNode? Object;

    /// <summary>The same object, used for its transform (position, rotation, parenting).</summary>
    public SceneNode? Transform;

    /// <summary>The node to move and read: <see cref="Transform"/>, else <see cref="Object"/>.</summary>
    public readonly SceneNode? Node => Transform ?? Object;

    public readonly void AutoReset(ref StageView c)
    {
        // The object may already be gone if the engine destroyed it by other means.
        if (c.Object is { IsAlive: true } node) node.Destroy();
        c.Object = null;
        c.Transform = null;
    }
}
