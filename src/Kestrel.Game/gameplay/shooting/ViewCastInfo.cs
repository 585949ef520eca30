namespace Modules.Kestrel.Shooting;

/// <summary>One ray of a view cone: whether it was blocked, where it ended, how far, at which elevation (degrees).</summary>
public readonly record struct ViewCastInfo(bool hit, Vec3 point, float dst, float angle);
