namespace Modules.Kestrel.Shooting;

/// <summary>The last point on either side of an obstacle's edge found between two rays; zero when not found.</summary>
public readonly record struct EdgeInfo(Vec3 pointA, Vec3 pointB);
