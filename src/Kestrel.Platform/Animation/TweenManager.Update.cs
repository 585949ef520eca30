using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

public sealed partial class TweenManager
{
    // Loop ends handled in one update at most; beyond that the rest of a huge step is dropped.
    private const int MaxLoopsPerUpdate = 1000;

    /// <summary>Advances every playing tween by the frame's game or real time, per tween.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _iterating++;
        try
        {
            // Tweens started by callbacks during this pass begin in the next one.
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var s = _slots[_active[i]];
                if (!s.Alive) continue;
                if (s.Target is not { IsAlive: true })
                {
                    Release(s);
                    continue;
                }
                if (s.Paused) continue;
                float step = s.Unscaled ? unscaledDeltaTime : deltaTime;
                if (s.Kind == TweenKind.Path) AdvancePath(s, step);
                else AdvanceValue(s, step);
            }
        }
        finally
        {
            EndIteration();
        }
    }

    private void AdvanceValue(TweenState s, float step)
    {
        s.Elapsed += step;
        for (int loops = 0; ; loops++)
        {
            if (s.Elapsed < s.Duration)
            {
                ApplyValue(s, s.Elapsed / s.Duration);
                return;
            }
            ApplyValue(s, 1f);
            if (EndLoop(s)) return;
            if (s.Duration <= 0f || loops >= MaxLoopsPerUpdate)
            {
                s.Elapsed = 0f;
                return;
            }
            s.Elapsed -= s.Duration;
            if (s.Paused) return;
        }
    }

    /// <summary>Counts a finished loop; completes the tween after the last one (true) or sets up the next.</summary>
    private bool EndLoop(TweenState s)
    {
        s.CompletedLoops++;
        if (s.Loops >= 0 && s.CompletedLoops >= s.Loops)
        {
            var callback = s.OnComplete;
            var node = s.Target;
            Release(s);
            Invoke(callback, node);
            return true;
        }
        if (s.LoopType == LoopType.Incremental)
        {
            if (s.Kind == TweenKind.Path) ShiftPath(s, 1);
            else ShiftValue(s, 1);
        }
        if (s.Kind == TweenKind.Path) s.NextPoint = s.Forward ? 1 : s.PointCount - 2;
        return false;
    }

    private static void ShiftValue(TweenState s, int loops)
    {
        Vec3 delta = s.To - s.From;
        s.From += delta * loops;
        s.To += delta * loops;
        if (s.Kind is TweenKind.Rotate or TweenKind.LocalRotate)
        {
            // Each angle is periodic on its own, so whole turns can go without changing the rotation;
            // this keeps an endless spin's angles small.
            var turns = new Vec3(MathF.Floor(s.From.X / 360f), MathF.Floor(s.From.Y / 360f), MathF.Floor(s.From.Z / 360f)) * 360f;
            s.From -= turns;
            s.To -= turns;
        }
    }

    private static void ApplyValue(TweenState s, float t)
    {
        float e = Easing.Evaluate(s.Ease, s.Forward ? t : 1f - t);
        Vec3 v = s.From + (s.To - s.From) * e;
        var node = s.Target!;
        switch (s.Kind)
        {
            case TweenKind.Rotate: node.Rotation = MathX.Euler(v); break;
            case TweenKind.LocalRotate: node.LocalRotation = MathX.Euler(v); break;
            case TweenKind.Scale: node.LocalScale = v; break;
            case TweenKind.Move: node.Position = v; break;
            case TweenKind.LocalMove: node.LocalPosition = v; break;
        }
    }

    /// <summary>Puts the tween at the end of its last loop (for endless tweens: of the current loop).</summary>
    private static void JumpToEnd(TweenState s)
    {
        if (s.Loops > 0)
        {
            int remaining = s.Loops - 1 - s.CompletedLoops;
            if (remaining > 0 && s.LoopType == LoopType.Incremental)
            {
                if (s.Kind == TweenKind.Path) ShiftPath(s, remaining);
                else ShiftValue(s, remaining);
            }
            s.CompletedLoops = s.Loops - 1;
        }
        s.Elapsed = s.Duration;
        if (s.Kind == TweenKind.Path) PlaceOnPath(s, s.Forward ? s.PathLength : 0f);
        else ApplyValue(s, 1f);
    }
}
