using System.Numerics;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// Where things are drawn between two simulation steps. Before the last step of a drawn frame the world
/// transforms of the drawn nodes, the points of the drawn lines and the camera are kept; the picture then
/// shows each on its way from that pose to the current one, as far as real time has run into the next step
/// (<see cref="Blend"/>). So what moves glides at any frame rate and in slow motion instead of jumping from
/// step to step, one step behind the game. Only the picture reads it; nothing is written back to the game.
/// Nothing is allocated per frame once the buffers have grown.
/// </summary>
internal sealed class DrawnPoses
{
    // Farther than this in one step is a jump (a node reused elsewhere, a new level), not motion: drawn where it is.
    private const float MaxStepTravel = 2.5f;
    private const float MaxStepTravelSquared = MaxStepTravel * MaxStepTravel;

    // Room for the busiest level's drawn nodes and lines with pieces and bullets flying, made at once: a
    // dictionary that grows in play allocates in the frame that needs one slot more.
    private const int Nodes = 1024;
    private const int Lines = 64;
    private const int Points = 1024;

    private readonly Dictionary<SceneNode, int> _slots = new(Nodes, ReferenceEqualityComparer.Instance);
    private SceneNode[] _nodes = new SceneNode[Nodes];
    private Matrix4x4[] _before = new Matrix4x4[Nodes];
    private Matrix4x4[] _drawn = new Matrix4x4[Nodes];
    private bool[] _moving = new bool[Nodes];
    private int _count;
    private int _movingCount;

    private readonly Dictionary<PolylineRenderer, (int Start, int Count)> _lines = new(Lines, ReferenceEqualityComparer.Instance);
    private Vec3[] _points = new Vec3[Points];
    private int _pointCount;

    private CameraView _cameraBefore;
    private bool _hasCamera;
    private float _alpha = 1f;

    /// <summary>How far the picture is from the kept poses toward the current ones (0 the kept, 1 the current).</summary>
    public float Alpha => _alpha;

    /// <summary>Drawn nodes that are between two poses now.</summary>
    public int MovingCount => _movingCount;

    /// <summary>Keeps the poses of what <paramref name="scene"/> draws and of <paramref name="camera"/>, before a step.</summary>
    public void Capture(PresentationScene scene, in CameraView camera)
    {
        _slots.Clear();
        Array.Clear(_nodes, 0, _count);
        _count = 0;
        _movingCount = 0;
        var meshes = scene.Meshes;
        for (int i = 0; i < meshes.Count; i++) Keep(meshes[i].Node);
        var runtime = scene.RuntimeMeshes;
        for (int i = 0; i < runtime.Count; i++) Keep(runtime[i].Node);

        _lines.Clear();
        _pointCount = 0;
        var lines = scene.Polylines;
        for (int i = 0; i < lines.Count; i++) KeepLine(lines[i]);

        _cameraBefore = camera;
        _hasCamera = true;
        _alpha = 1f;
    }

    /// <summary>Places the picture <paramref name="alpha"/> of the way from the kept poses to the current ones.</summary>
    public void Blend(float alpha)
    {
        _alpha = Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f);
        _movingCount = 0;
        for (int i = 0; i < _count; i++)
        {
            var node = _nodes[i];
            _moving[i] = node.IsAlive && Between(_before[i], node.LocalToWorld, _alpha, out _drawn[i]);
            if (_moving[i]) _movingCount++;
        }
    }

    /// <summary>The world transform to draw <paramref name="node"/> with.</summary>
    public Matrix4x4 World(SceneNode node)
    {
        if (_movingCount > 0 && _slots.TryGetValue(node, out int slot) && _moving[slot]) return _drawn[slot];
        return node.LocalToWorld;
    }

    /// <summary>The world position to draw point <paramref name="index"/> of <paramref name="line"/> at.</summary>
    public Vec3 Point(PolylineRenderer line, int index)
    {
        var now = line.WorldPoint(index);
        if (_alpha >= 1f || !_lines.TryGetValue(line, out var kept) || kept.Count != line.PositionCount) return now;
        var before = _points[kept.Start + index];
        return Vec3.DistanceSquared(before, now) > MaxStepTravelSquared ? now : Vec3.Lerp(before, now, _alpha);
    }

    /// <summary>The camera view to draw with, for the game's current <paramref name="camera"/>.</summary>
    public CameraView Camera(in CameraView camera)
    {
        if (!_hasCamera || _alpha >= 1f || _cameraBefore == camera) return camera;
        if (Vec3.DistanceSquared(_cameraBefore.Position, camera.Position) > MaxStepTravelSquared) return camera;
        return CameraView.Lerp(_cameraBefore, camera, _alpha);
    }

    private void Keep(SceneNode? node)
    {
        if (node is null || !node.IsAlive || !node.ActiveInHierarchy) return;
        if (!_slots.TryAdd(node, _count)) return;
        if (_count == _nodes.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _nodes, size);
            Array.Resize(ref _before, size);
            Array.Resize(ref _drawn, size);
            Array.Resize(ref _moving, size);
        }
        _nodes[_count] = node;
        _before[_count] = node.LocalToWorld;
        _moving[_count] = false;
        _count++;
    }

    private void KeepLine(PolylineRenderer line)
    {
        int n = line.PositionCount;
        if (n == 0 || !line.ShouldDraw || !_lines.TryAdd(line, (_pointCount, n))) return;
        if (_pointCount + n > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + n));
        for (int i = 0; i < n; i++) _points[_pointCount + i] = line.WorldPoint(i);
        _pointCount += n;
    }

    // The pose `alpha` of the way from `before` to `now`: positions and scales straight, rotations along the arc.
    // False when it has not moved (drawn as it is) or has jumped.
    private static bool Between(in Matrix4x4 before, in Matrix4x4 now, float alpha, out Matrix4x4 drawn)
    {
        drawn = now;
        if (alpha >= 1f || before == now) return false;
        if (Vec3.DistanceSquared(before.Translation, now.Translation) > MaxStepTravelSquared) return false;
        if (Matrix4x4.Decompose(before, out var s0, out var r0, out var t0) && Matrix4x4.Decompose(now, out var s1, out var r1, out var t1))
        {
            drawn = Matrix4x4.CreateScale(Vec3.Lerp(s0, s1, alpha))
                * Matrix4x4.CreateFromQuaternion(Quat.Slerp(r0, r1, alpha))
                * Matrix4x4.CreateTranslation(Vec3.Lerp(t0, t1, alpha));
        }
        else
        {
            // A transform with no clean rotation (sheared, or squashed flat): blended entry by entry.
            drawn = Matrix4x4.Lerp(before, now, alpha);
        }
        return true;
    }
}
