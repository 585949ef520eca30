namespace Kestrel.Platform.Physics;

/// <summary>A contact that began during the step; <see cref="Normal"/> points from A's side to B's.</summary>
internal readonly record struct PendingContact(ColliderState A, ColliderState B, Vec3 Point, Vec3 Normal);

/// <summary>Two colliders, at least one a trigger, that began to overlap during the step.</summary>
internal readonly record struct PendingTrigger(ColliderState A, ColliderState B);
