using System.Numerics;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop;

/// <summary>Colour, emission, the unlit flag and the finish: what a draw of the lit shader needs besides the mesh.</summary>
internal readonly record struct Surface(Kestrel.Platform.Core.Color Color, Kestrel.Platform.Core.Color Emission, bool Unlit, SurfaceLook Look = SurfaceLook.Plain);

/// <summary>Instances of one mesh at one detail level with one surface, drawn together.</summary>
internal struct MeshBatch
{
    public PrimitiveShape Shape;
    public int Detail;
    public Surface Surface;
    public int Start;
    public int Count;
    /// <summary>Depth of the nearest instance along the view.</summary>
    public float Depth;
}

/// <summary>A translucent shape in view, for the far-to-near pass.</summary>
internal readonly record struct TranslucentShape(int Index, int Detail, float Depth);

/// <summary>
/// Sorts a frame's shapes for drawing: shapes outside the camera's view are left out, each round shape gets
/// the detail level its size on screen needs, and the opaque ones are grouped by mesh, detail and surface
/// into batches of instances that share all their drawing state. Batches and their instances go nearest first, so that a
/// rasteriser testing depth early skips shading what is hidden behind them. The instance transforms are
/// kept in the drawn (mirrored) world and in the window library's matrix layout. Reuses its buffers from
/// frame to frame: nothing is allocated once they have grown.
/// </summary>
internal sealed class MeshBatches
{
    private struct Entry
    {
        public long Key;
        public float Depth;
        public int Slot;
    }

    private static readonly Kestrel.Platform.Core.Color NeutralGrey = new(0.74f, 0.74f, 0.74f);
    private static readonly Comparison<Entry> ByKeyThenDepth = static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<MeshBatch> NearestFirst = static (a, b) => a.Depth.CompareTo(b.Depth);

    private Entry[] _entries = new Entry[256];
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private Matrix4x4[] _transforms = new Matrix4x4[256];
    private MeshBatch[] _batches = new MeshBatch[128];
    private TranslucentShape[] _translucent = new TranslucentShape[32];
    // Sized for a busy level's looks, so that a new screen's first frame does not grow them.
    private readonly Dictionary<Surface, int> _surfaceIds = new(128);
    private readonly List<Surface> _surfaces = new(128);
    private int _entryCount;

    public int BatchCount { get; private set; }

    /// <summary>The view volume of the last build, in game coordinates.</summary>
    public Frustum Frustum { get; private set; }
    public int TranslucentCount { get; private set; }

    /// <summary>Opaque shapes in the last build's batches.</summary>
    public int InstanceCount => _entryCount;

    /// <summary>Shapes left out of the last build because they were outside the view.</summary>
    public int Culled { get; private set; }

    public ref readonly MeshBatch this[int batch] => ref _batches[batch];

    /// <summary>Drawn transforms of a batch's instances (window library layout: transposed), nearest first.</summary>
    public ReadOnlySpan<Matrix4x4> Transforms(in MeshBatch batch) => _transforms.AsSpan(batch.Start, batch.Count);

    /// <summary>Translucent shapes in view, in list order (the drawer sorts them with the other translucent renderers).</summary>
    public ReadOnlySpan<TranslucentShape> Translucent => _translucent.AsSpan(0, TranslucentCount);

    /// <summary>The surface a renderer's material draws with (neutral grey without one).</summary>
    public static Surface SurfaceOf(Kestrel.Platform.Rendering.Material? material) =>
        new(material?.Color ?? NeutralGrey, material?.Emission ?? Kestrel.Platform.Core.Color.Black, material?.Unlit ?? false, SurfaceLooks.Of(material));

    /// <summary>Sorts <paramref name="meshes"/> for a view on a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    /// <param name="poses">Where moving shapes are drawn between two steps; null takes the nodes' own transforms.</param>
    public void Build(List<MeshRenderer> meshes, in CameraView view, int width, int height, DrawnPoses? poses = null)
    {
        _entryCount = 0;
        TranslucentCount = 0;
        Culled = 0;
        _surfaceIds.Clear();
        _surfaces.Clear();
        float aspect = width / (float)Math.Max(1, height);
        var frustum = Frustum = view.Frustum(aspect);
        float fov = view.VerticalFieldOfView(aspect);
        Vec3 camPos = view.Position, camFwd = view.ForwardUnit;

        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.ShouldDraw) continue;
            var world = poses is null ? m.Node.LocalToWorld : poses.World(m.Node);
            var bounds = m.LocalBounds.Transform(world);
            if (!frustum.Intersects(bounds)) { Culled++; continue; }
            float depth = Vec3.Dot(bounds.Center - camPos, camFwd);
            int detail = DetailFor(m.Shape, world, depth, fov, height);
            if (m.Material is { IsTranslucent: true })
            {
                // Sorted by the node's position, as the other translucent renderers are by their centre.
                float sortDepth = Vec3.Dot(world.Translation - camPos, camFwd);
                AddTranslucent(new TranslucentShape(i, detail, sortDepth));
                continue;
            }
            AddOpaque(m.Shape, detail, SurfaceOf(m.Material), depth, world);
        }

        Group();
    }

    /// <summary>Detail level of a shape with <paramref name="world"/> at <paramref name="depth"/> along the view.</summary>
    public static int DetailFor(PrimitiveShape shape, in Matrix4x4 world, float depth, float fovDegrees, int screenHeight)
    {
        float radius = MeshDetail.RoundRadius(shape, world);
        if (radius <= 0f) return MeshDetail.Finest;
        return MeshDetail.ForPixelRadius(radius * MeshDetail.PixelsPerUnit(depth, fovDegrees, screenHeight));
    }

    private void AddOpaque(PrimitiveShape shape, int detail, Surface surface, float depth, in Matrix4x4 world)
    {
        if (!_surfaceIds.TryGetValue(surface, out int id))
        {
            id = _surfaces.Count;
            _surfaces.Add(surface);
            _surfaceIds[surface] = id;
        }
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            Array.Resize(ref _scratch, _entries.Length);
            Array.Resize(ref _transforms, _entries.Length);
        }
        _scratch[_entryCount] = Matrix4x4.Transpose(WorldMirror.Transform(world));
        _entries[_entryCount] = new Entry
        {
            Key = ((long)id * 8 + (int)shape) * MeshDetail.Levels + detail,
            Depth = depth,
            Slot = _entryCount,
        };
        _entryCount++;
    }

    private void AddTranslucent(in TranslucentShape shape)
    {
        if (TranslucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
        _translucent[TranslucentCount++] = shape;
    }

    // Runs of one key become batches; the transforms are laid out in the sorted order so that each batch's are contiguous.
    private void Group()
    {
        BatchCount = 0;
        var entries = _entries.AsSpan(0, _entryCount);
        entries.Sort(ByKeyThenDepth);
        for (int i = 0; i < entries.Length; i++)
        {
            _transforms[i] = _scratch[entries[i].Slot];
            if (i > 0 && entries[i].Key == entries[i - 1].Key) { _batches[BatchCount - 1].Count++; continue; }
            if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            long key = entries[i].Key;
            _batches[BatchCount++] = new MeshBatch
            {
                Detail = (int)(key % MeshDetail.Levels),
                Shape = (PrimitiveShape)(key / MeshDetail.Levels % 8),
                Surface = _surfaces[(int)(key / MeshDetail.Levels / 8)],
                Start = i,
                Count = 1,
                Depth = entries[i].Depth,
            };
        }
        _batches.AsSpan(0, BatchCount).Sort(NearestFirst);
    }
}
