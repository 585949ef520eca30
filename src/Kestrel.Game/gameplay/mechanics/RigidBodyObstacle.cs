using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Makes a physics body follow this (animated) prop: the body is moved kinematically to the prop's position every physics step.</summary>
public sealed class RigidBodyObstacle : SceneBehaviour
{
    public RigidBody? rBody;

    /// <summary>Authored with the prop; not read.</summary>
    public Collider? collider;

    /// <summary>Authored with the prop; not read.</summary>
    public MeshRenderer? renderer;

    protected override void OnFirstFrame()
    {
        if (rBody is not { IsAlive: true } body) return;
        // A sibling of the prop, so that the prop's own motion reaches the body only through the moves below.
        body.Node.SetParent(Node.Parent, keepWorld: true);
        body.Node.Position = Node.Position;
        body.Node.SetActive(true);
    }

    protected override void OnPhysicsStep()
    {
        if (rBody is { IsAlive: true } body) body.MovePosition(Node.Position);
    }
}
