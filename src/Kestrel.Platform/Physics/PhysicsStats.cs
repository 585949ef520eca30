namespace Kestrel.Platform.Physics;

/// <summary>Counts of what the simulation holds, for the debug view.</summary>
public readonly record struct PhysicsStats(
    int Bodies,
    int AwakeBodies,
    int Colliders,
    int StaticColliders,
    int Triggers,
    int Joints,
    int TouchingPairs,
    int TriggerPairs);
