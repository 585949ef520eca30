/*
 * Keeps a chain of points strung between two scene nodes and draws it as a polyline. OnFirstFrame
 * lays the points out and fixes the segment length. Each physics step then runs Simulate, which
 * moves the points and calls ApplyConstraint repeatedly, and refits the collider, while OnUpdate
 * only copies the points to the line. No point's position is written back to the anchors, so
 * cutting acts on the joint and its body, not on the chain.
 */
using System.Runtime.InteropServices;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel;

/// <summary>
/// A purely visual rope between two anchors: a point chain in the play plane integrated every physics step
/// and pulled back to its segment length, drawn as a line, with a capsule spanning the anchors.
/// </summary>
public sealed class RopeRenderer : SceneBehaviour
{
    /// <summary>
    /// Correcting one link disturbs its neighbour, so the error only shrinks over repeated passes;
    /// fewer passes give a stretchier rope.
    /// </summary>
    private const int ConstraintIterations = 50;
    private static readonly Vec2 Gravity = new(0f, -1f);
    private static readonly Vec3 CutPush = new(10f, 0f, 0f);

    public SceneNode? StartPoint;
    public SceneNode? EndPoint;

    /// <summary>Optional; kept centred between the anchors with their distance as its height.</summary>
    public CapsuleCollider? Collider;

    /// <summary>Holds what hangs on the rope; broken by <see cref="Cut"/> and <see cref="CutFrom"/>.</summary>
    public FixedJoint? ConnectorJoint;

    public RigidBody? ConnectorRigidbody;

    [NotCloned] public PolylineRenderer? lineRenderer;

    /// <summary>Simulated points, first at the upper anchor; laid out on the first frame.</summary>
    [NotCloned] public List<RopeSegment> ropeSegments = [];

    public float ropeSegLen = 0.25f;
    public int segmentLength = 20;
    public float lineWidth = 0.1f;
    public float startLength;

    protected override void OnFirstFrame()
    {
        // Without a start anchor the rope begins at its own node; without an end anchor the length
        // is 0 and the points coincide.
        var start = StartPoint?.Position ?? Node.Position;
        var end = EndPoint?.Position ?? start;
        startLength = Vec3.Distance(start, end);
        if (segmentLength < 1)
            throw new InvalidOperationException($"RopeRenderer on '{Node.Path}' needs segmentLength of at least 1, got {segmentLength}.");
        // Anchors 5 apart with 20 points give 0.25 per segment.
        ropeSegLen = startLength / segmentLength;
        lineRenderer = Node.GetComponent<PolylineRenderer>();

        ropeSegments.Clear();
        // Points hang straight down from the start wherever the end is; the constraint passes then
        // draw them toward it.
        for (int i = 0; i < segmentLength; i++)
            ropeSegments.Add(new RopeSegment(new Vec2(start.X, start.Y - i * ropeSegLen)));
        AdjustCollider();
    }

    protected override void OnUpdate() => DrawRope();

    protected override void OnPhysicsStep()
    {
        Simulate();
        AdjustCollider();
    }

    public void Cut()
    {
        if (ConnectorJoint is { IsAlive: true } joint) joint.Destroy();
    }

    /// <summary>Breaks the connector and pushes what hung on it sideways for one step.</summary>
    public void CutFrom(Vec3 origin)
    {
        _ = origin;
        Cut();
        ConnectorRigidbody?.AddForce(CutPush, ForceMode.Force);
    }

    public void Simulate()
    {
        // Also covers a physics step that runs before the points are laid out.
        if (ropeSegments.Count < 2) return;
        // The span edits the structs in place, so the list must not grow or shrink while it is in
        // use.
        var points = CollectionsMarshal.AsSpan(ropeSegments);
        var step = Gravity * (Engine?.Time.FixedDeltaTime ?? 0f);
        // Point 0 is skipped because only its anchor places it.
        for (int i = 1; i < points.Length; i++)
        {
            ref var p = ref points[i];
            // Velocity is not stored: it is the last step's displacement, including what the
            // constraints did, so posOld must be set before posNow moves.
            var velocity = p.posNow - p.posOld;
            p.posOld = p.posNow;
            p.posNow += velocity + step;
        }
        for (int k = 0; k < ConstraintIterations; k++)
            ApplyConstraint();
    }

    public void ApplyConstraint()
    {
        var points = CollectionsMarshal.AsSpan(ropeSegments);
        if (points.Length < 2) return;
        // Both ends are pinned again at each pass, since the previous pass may have moved the last
        // point.
        if (StartPoint is not null) points[0].posNow = Flat(StartPoint.Position);
        if (EndPoint is not null) points[^1].posNow = Flat(EndPoint.Position);

        for (int i = 0; i < points.Length - 1; i++)
        {
            ref var a = ref points[i];
            ref var b = ref points[i + 1];
            float d = Vec2.Distance(a.posNow, b.posNow);
            float error = MathF.Abs(d - ropeSegLen);
            Vec2 u = Vec2.Zero;
            // The direction carries the sign: with a segment length of 0.25, points 0.35 apart
            // move together by 0.1 in total and points 0.15 apart move away by 0.1. Coincident
            // points have no direction and stay put.
            if (d > ropeSegLen) u = Vec2.Normalize(a.posNow - b.posNow);
            else if (d < ropeSegLen && d > 0f) u = Vec2.Normalize(b.posNow - a.posNow);
            var change = u * error;
            // Inner links share the correction equally; in the first link the second point takes
            // it all, so the rope stays on its start.
            if (i > 0)
            {
                a.posNow -= change * 0.5f;
                b.posNow += change * 0.5f;
            }
            else
            {
                b.posNow += change;
            }
        }
    }

    public void DrawRope()
    {
        var line = lineRenderer;
        if (line is null || !line.IsAlive) return;
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
        // The smaller count keeps the index in range if segmentLength is changed after layout, and
        // draws nothing before it.
        int count = Math.Min(segmentLength, ropeSegments.Count);
        line.PositionCount = count;
        for (int i = 0; i < count; i++)
        {
            var p = ropeSegments[i].posNow;
            line.SetPosition(i, new Vec3(p.X, p.Y, 0f));
        }
    }

    public void AdjustCollider()
    {
        if (Collider is null || StartPoint is null || EndPoint is null) return;
        var s = StartPoint.Position;
        var e = EndPoint.Position;
        Collider.Center = Vec3.Zero;
        Collider.Node.Position = s + (e - s) / 2f;
        Collider.Height = Vec3.Distance(s, e);
    }

    private static Vec2 Flat(Vec3 p) => new(p.X, p.Y);
}
