using System.Text.Unicode;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// The F1 view: frame rate and the split between the engine's frame and drawing, counts of what is drawn,
/// bytes allocated per frame, collider wireframes (from <see cref="Shapes"/>) and where the pointer's ray
/// meets the play plane z = 0.
/// </summary>
internal sealed class DebugOverlay
{
    private readonly Utf8Text _text = new();
    private readonly DebugDraw _draw = new();
    private static readonly Raylib_cs.Color Panel = new(255, 255, 255, 200);
    private static readonly Raylib_cs.Color Ink = new(30, 42, 58, 255);

    public bool Visible { get; set; }

    /// <summary>Colliders and other shapes to outline; set when physics exists.</summary>
    public IDebugShapeSource? Shapes { get; set; }

    /// <summary>Inside the 3D pass: collider wireframes and the pointer's hit on z = 0.</summary>
    public void Draw3D(in CameraView view, Vec2 pointerBottomLeft, int width, int height)
    {
        if (!Visible) return;
        // Wireframes show through surfaces: colliders usually coincide with what is drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Shapes?.DrawDebug(_draw);
        var (origin, dir) = view.ScreenPointToRay(pointerBottomLeft, new Vec2(width, height));
        if (MathF.Abs(dir.Z) > 1e-5f)
        {
            float t = -origin.Z / dir.Z;
            if (t > 0f)
            {
                Vec3 hit = origin + dir * t;
                var red = new Kestrel.Platform.Core.Color(1f, 0.25f, 0.2f);
                _draw.Line(hit - Vec3.UnitX * 0.3f, hit + Vec3.UnitX * 0.3f, red);
                _draw.Line(hit - MathX.Up * 0.3f, hit + MathX.Up * 0.3f, red);
                _draw.Sphere(hit, 0.08f, red);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>After the 3D pass: the text panel.</summary>
    public void Draw2D(FrameTimer timer, in DrawStats stats, PresentationScene scene, CameraBrain camera, in CameraView view, Vec2 pointer, int width, int height)
    {
        if (!Visible) return;
        const int size = 18, line = 22, x = 12;
        DrawRectangle(6, 6, 470, line * 7 + 12, Panel);
        int y = 12;
        Utf8.TryWrite(_text.Space, $"{timer.Fps:F0} fps  frame {timer.FrameMs:F2} ms  engine {timer.EngineMs:F2} ms  draw {timer.DrawMs:F2} ms", out int n);
        _text.Draw(n, x, y, size, Ink); y += line;
        Utf8.TryWrite(_text.Space, $"nodes {scene.NodeCount}  meshes {stats.Meshes}  lines {stats.Polylines}  run-time {stats.RuntimeMeshes}", out n);
        _text.Draw(n, x, y, size, Ink); y += line;
        Utf8.TryWrite(_text.Space, $"particles {stats.Particles}  translucent {stats.Translucent}  alloc {timer.AllocatedLastFrame} B/frame", out n);
        _text.Draw(n, x, y, size, Ink); y += line;
        string rig = camera.ActiveRig?.Node?.Name ?? "(default view)";
        Utf8.TryWrite(_text.Space, $"camera {rig}{(camera.IsBlending ? " blending" : "")}  fov {view.VerticalFieldOfView(width / (float)Math.Max(1, height)):F0}  {width}x{height}", out n);
        _text.Draw(n, x, y, size, Ink); y += line;
        Utf8.TryWrite(_text.Space, $"cam ({view.Position.X:F2}, {view.Position.Y:F2}, {view.Position.Z:F2})", out n);
        _text.Draw(n, x, y, size, Ink); y += line;
        var (o, d) = view.ScreenPointToRay(pointer, new Vec2(width, height));
        Utf8.TryWrite(_text.Space, $"pointer ({pointer.X:F0}, {pointer.Y:F0})  ray dir ({d.X:F2}, {d.Y:F2}, {d.Z:F2})", out n);
        _text.Draw(n, x, y, size, Ink); y += line;
        if (MathF.Abs(d.Z) > 1e-5f)
        {
            Vec3 hit = o + d * (-o.Z / d.Z);
            Utf8.TryWrite(_text.Space, $"hits z=0 at ({hit.X:F2}, {hit.Y:F2})", out n);
            _text.Draw(n, x, y, size, Ink);
        }
    }
}
