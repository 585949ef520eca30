using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// The drawn camera during slow motion: it slides and moves in on the followed point (a little ahead of it,
/// toward where it is going) as far as slow motion has taken hold, and back as it lets go. The moved-in view
/// is kept on the set: at the back wall it sees no farther than the wall reaches, so no sky shows past the
/// set's edges. Only the picture moves; the game's own camera, which decides what is on screen for the game,
/// stays where it is.
/// </summary>
internal sealed class SlowMotionCamera
{
    // Share of the camera's distance to the followed point that it moves in by at full slow motion.
    private const float MoveIn = 0.45f;

    // How far from the subject toward its goal the view centres (0 the subject, 1 the goal).
    private const float Lead = 0.35f;

    // Per real second: how quickly the centre catches up with the point, which moves in whole steps.
    private const float CatchUp = 12f;

    private Vec3 _centre;
    private bool _hasCentre;
    private Aabb _backWall = Aabb.Empty;

    /// <summary>
    /// The view to draw for <paramref name="view"/> after a drawn frame of <paramref name="realSeconds"/>, on a
    /// screen of <paramref name="aspect"/> (width / height) showing <paramref name="scene"/>.
    /// </summary>
    public CameraView View(in CameraView view, SlowMotion slow, SlowMotionCue cue, double realSeconds, PresentationScene scene, float aspect)
    {
        if (cue.IsSet)
        {
            var wanted = Vec3.Lerp(cue.Subject, cue.Goal, Lead);
            float k = 1f - MathF.Exp(-CatchUp * (float)Math.Max(0.0, realSeconds));
            // The set stays as it is through one moment: its wall is looked for once, as the moment begins.
            if (!_hasCentre) _backWall = BackWall(scene);
            _centre = _hasCentre ? Vec3.Lerp(_centre, wanted, k) : wanted;
            _hasCentre = true;
        }
        float amount = (float)slow.Amount;
        if (!_hasCentre || amount <= 0f)
        {
            if (amount <= 0f && !cue.IsSet) _hasCentre = false;
            return view;
        }

        var forward = view.ForwardUnit;
        float depth = Vec3.Dot(_centre - view.Position, forward);
        if (!(depth > 0f)) return view;
        var onAxis = view.Position + forward * depth;
        var followed = view with { Position = view.Position + (_centre - onAxis) + forward * (depth * MoveIn) };
        return CameraView.Lerp(view, OnSet(followed, _backWall, aspect), amount);
    }

    /// <summary>The back wall: the widest stretch of scenery facing the camera, or empty when there is none.</summary>
    public static Aabb BackWall(PresentationScene scene)
    {
        var best = Aabb.Empty;
        float bestArea = 0f;
        var meshes = scene.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.ShouldDraw || !SurfaceLooks.IsScenery(SurfaceLooks.Of(m.Material))) continue;
            var b = m.WorldBounds;
            float area = b.Size.X * b.Size.Y;
            if (area > bestArea)
            {
                bestArea = area;
                best = b;
            }
        }
        return best;
    }

    /// <summary>
    /// <paramref name="view"/> slid across the wall's face until what it sees there lies within the wall (centred
    /// on it where the view is the wider); as it was when there is no wall or the view does not reach it.
    /// </summary>
    public static CameraView OnSet(in CameraView view, Aabb wall, float aspect)
    {
        if (wall.IsEmpty || !(aspect > 0f)) return view;
        var p = view.Position;
        float face = p.Z < wall.Center.Z ? wall.Min.Z : wall.Max.Z;
        float tanV = MathF.Tan(view.VerticalFieldOfView(aspect) * MathX.Deg2Rad * 0.5f), tanH = tanV * aspect;
        Vec3 f = view.ForwardUnit, r = view.Right * tanH, u = view.TrueUp * tanV;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int corner = 0; corner < 4; corner++)
        {
            var ray = f + ((corner & 1) == 0 ? -r : r) + ((corner & 2) == 0 ? -u : u);
            float t = (face - p.Z) / ray.Z;
            if (!(t > 0f) || !float.IsFinite(t)) return view;
            var hit = p + ray * t;
            minX = MathF.Min(minX, hit.X);
            maxX = MathF.Max(maxX, hit.X);
            minY = MathF.Min(minY, hit.Y);
            maxY = MathF.Max(maxY, hit.Y);
        }
        // Sliding parallel to the face moves what is seen on it by as much.
        float dx = Slide(minX, maxX, wall.Min.X, wall.Max.X), dy = Slide(minY, maxY, wall.Min.Y, wall.Max.Y);
        return view with { Position = p + new Vec3(dx, dy, 0f) };
    }

    private static float Slide(float low, float high, float min, float max)
    {
        if (high - low >= max - min) return (min + max - low - high) * 0.5f;
        if (low < min) return min - low;
        if (high > max) return max - high;
        return 0f;
    }
}
