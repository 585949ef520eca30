using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// A gunner's view cone as the player sees it: a flat fan in the upright plane through the gunner's facing
/// (the level's own plane for a gunner that faces along it), cut short by obstacles, rebuilt after every
/// frame's updates. Edges between rays are refined by bisection so the cut follows the obstacle. Angles
/// are elevations in that plane, in degrees: 0 straight along the facing, positive upward.
/// </summary>
public sealed class FieldOfView : SceneBehaviour, IViewCone
{
    private const string ConeLengthProperty = "_ConeLenght";

    public float viewRadius;
    public float viewAngle;
    public LayerMask obstacleMask;
    public float meshResolution;
    public int edgeResolveIterations;
    public float edgeDstThreshold;
    public RuntimeMeshRenderer? _mr;
    public MeshFilter? viewMeshFilter;

    [NotCloned] public RuntimeMesh? viewMesh;

    [NotCloned] private List<Vec3>? _points;
    [NotCloned] private Vec3[] _vertices = [];
    [NotCloned] private Vec2[] _uvs = [];
    [NotCloned] private int[] _triangles = [];
    [NotCloned] private bool _ownsMaterial;
    [NotCloned] private int _reservedSteps;

    /// <summary>Length of the cone in world units.</summary>
    public float ViewRadius
    {
        get => viewRadius;
        set
        {
            viewRadius = value;
            // A cone already shown keeps its material in step with its length.
            if (_ownsMaterial) _mr?.Material?.SetFloat(ConeLengthProperty, value);
        }
    }

    /// <summary>Full opening of the cone in degrees.</summary>
    public float ViewAngle
    {
        get => viewAngle;
        set => viewAngle = value;
    }

    /// <summary>Rays cast by the last rebuild, edge refinements included.</summary>
    public int LastRayCount { get; private set; }

    protected override void OnEnabled()
    {
        viewMesh = new RuntimeMesh("View Mesh");
        _reservedSteps = 0;
        if (viewMeshFilter is not null) viewMeshFilter.Mesh = viewMesh;
        if (_mr?.Material is { } material)
        {
            // Materials are shared between renderers; each cone needs its own length.
            if (!_ownsMaterial)
            {
                material = material.Clone();
                _mr.Material = material;
                _ownsMaterial = true;
            }

            material.SetFloat(ConeLengthProperty, viewRadius);
        }
    }

    protected override void OnLateUpdate() => DrawFieldOfView();

    public Vec3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Elevation();
        float a = angleInDegrees * MathX.Deg2Rad;
        return Heading() * MathF.Cos(a) + MathX.Up * MathF.Sin(a);
    }

    /// <summary>The node's facing laid flat: where an elevation of 0 points.</summary>
    private Vec3 Heading()
    {
        float yaw = Node.EulerAngles.Y * MathX.Deg2Rad;
        return new Vec3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    /// <summary>How far the node's own forward points above the horizontal, degrees.</summary>
    private float Elevation() => MathF.Asin(Math.Clamp(Node.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;

    public ViewCastInfo ViewCast(float globalAngle)
    {
        LastRayCount++;
        var dir = DirFromAngle(globalAngle, true);
        var origin = Node.Position;
        if (viewRadius > 0f && Engine is { } engine && engine.Physics.Raycast(origin, dir, viewRadius, obstacleMask, out var hit))
            return new ViewCastInfo(true, hit.Point, hit.Distance, globalAngle);
        return new ViewCastInfo(false, origin + dir * viewRadius, viewRadius, globalAngle);
    }

    public EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        float minAngle = minViewCast.angle;
        float maxAngle = maxViewCast.angle;
        var minPoint = Vec3.Zero;
        var maxPoint = Vec3.Zero;
        for (int i = 0; i < edgeResolveIterations; i++)
        {
            float angle = (minAngle + maxAngle) * 0.5f;
            var cast = ViewCast(angle);
            bool exceeded = MathF.Abs(minViewCast.dst - cast.dst) > edgeDstThreshold;
            if (cast.hit != minViewCast.hit || exceeded)
            {
                maxAngle = angle;
                maxPoint = cast.point;
            }
            else
            {
                minAngle = angle;
                minPoint = cast.point;
            }
        }

        return new EdgeInfo(minPoint, maxPoint);
    }

    /// <summary>Casts the fan and rebuilds the mesh.</summary>
    public void DrawFieldOfView()
    {
        if (viewMesh is null || Node is null) return;
        LastRayCount = 0;
        var points = _points ??= new List<Vec3>(64);
        points.Clear();

        int stepCount = (int)MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven);
        if (stepCount > _reservedSteps) Reserve(stepCount);
        if (stepCount > 0)
        {
            float stepAngle = viewAngle / stepCount;
            float facing = Elevation();
            var previous = default(ViewCastInfo);
            for (int i = 0; i <= stepCount; i++)
            {
                float angle = facing - viewAngle * 0.5f + stepAngle * i;
                var cast = ViewCast(angle);
                if (i > 0)
                {
                    bool exceeded = MathF.Abs(previous.dst - cast.dst) > edgeDstThreshold;
                    if (previous.hit != cast.hit || (previous.hit && cast.hit && exceeded))
                    {
                        var edge = FindEdge(previous, cast);
                        if (edge.pointA != Vec3.Zero) points.Add(edge.pointA);
                        if (edge.pointB != Vec3.Zero) points.Add(edge.pointB);
                    }
                }

                points.Add(cast.point);
                previous = cast;
            }
        }

        BuildMesh(points);
    }

    // Room for the most a fan of this many steps can make (every step meeting an edge adds two points), so
    // that the cone meeting obstacles in play grows no buffer.
    private void Reserve(int stepCount)
    {
        _reservedSteps = stepCount;
        int pointCount = 3 * stepCount + 1;
        int vertexCount = pointCount + 1;
        int indexCount = (pointCount - 1) * 3;
        _points!.EnsureCapacity(pointCount);
        if (_vertices.Length < vertexCount)
        {
            _vertices = new Vec3[vertexCount];
            _uvs = new Vec2[vertexCount];
        }
        if (_triangles.Length < indexCount) _triangles = new int[indexCount];
        viewMesh!.Reserve(vertexCount, indexCount);
    }

    private void BuildMesh(List<Vec3> points)
    {
        int vertexCount = points.Count + 1;
        int indexCount = points.Count > 1 ? (points.Count - 1) * 3 : 0;
        if (_vertices.Length < vertexCount)
        {
            _vertices = new Vec3[vertexCount * 2];
            _uvs = new Vec2[vertexCount * 2];
        }
        if (_triangles.Length < indexCount) _triangles = new int[indexCount * 2];

        _vertices[0] = Vec3.Zero;
        for (int k = 0; k < points.Count; k++) _vertices[k + 1] = Node.InverseTransformPoint(points[k]);
        // Texture coordinates are the vertex's place in the fan's own plane: height and reach.
        for (int k = 0; k < vertexCount; k++) _uvs[k] = new Vec2(_vertices[k].Y, _vertices[k].Z);
        for (int k = 0; k + 1 < points.Count; k++)
        {
            _triangles[k * 3] = 0;
            _triangles[k * 3 + 1] = k + 1;
            _triangles[k * 3 + 2] = k + 2;
        }

        var mesh = viewMesh!;
        mesh.Clear();
        mesh.SetVertices(_vertices.AsSpan(0, vertexCount));
        mesh.SetTriangles(_triangles.AsSpan(0, indexCount));
        mesh.SetUvs(_uvs.AsSpan(0, vertexCount));
        mesh.RecalculateNormals();
    }
}
