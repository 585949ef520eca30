using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Fluid;

/// <summary>One collider near a fluid, posed for one step: a box, or a capsule core segment (a sphere's is a point).</summary>
internal struct FluidObstacle
{
    public ColliderState State;
    public bool IsBox;
    public bool IsTrigger;
    public Vec3 Center;
    public Quat Rotation;
    public Quat InverseRotation;
    public Vec3 HalfExtents;
    public Vec3 A;
    public Vec3 B;
    public float Radius;

    /// <summary>The shape grown by the particle radius, in the plane.</summary>
    public Vec2 BoundsMin;
    public Vec2 BoundsMax;

    /// <summary>The dynamic body it moves with, or null for a static, kinematic or trigger collider.</summary>
    public RigidBody? Body;
    public float BodyMass;
    public Vec3 BodyPosition;
    public Vec3 BodyVelocity;
    public Vec3 BodyAngularVelocity;
}
