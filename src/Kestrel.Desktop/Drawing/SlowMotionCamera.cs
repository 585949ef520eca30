using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// The drawn camera during slow motion: it slides and moves in on the followed point (a little ahead of it,
/// toward where it is going) as far as slow motion has taken hold, and back as it lets go. Only the picture
/// moves; the game's own camera, which decides what is on screen for the game, stays where it is.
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

    /// <summary>The view to draw for <paramref name="view"/> after a drawn frame of <paramref name="realSeconds"/>.</summary>
    public CameraView View(in CameraView view, SlowMotion slow, SlowMotionCue cue, double realSeconds)
    {
        if (cue.IsSet)
        {
            var wanted = Vec3.Lerp(cue.Subject, cue.Goal, Lead);
            float k = 1f - MathF.Exp(-CatchUp * (float)Math.Max(0.0, realSeconds));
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
        return CameraView.Lerp(view, followed, amount);
    }
}
