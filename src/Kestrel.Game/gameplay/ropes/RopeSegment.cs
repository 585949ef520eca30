namespace Modules.Kestrel;

/// <summary>One simulated point of a decorative rope: where it is and where it was one step ago.</summary>
public struct RopeSegment
{
    public Vec2 posNow;
    public Vec2 posOld;

    public RopeSegment(Vec2 pos)
    {
        posNow = pos;
        posOld = pos;
    }
}
