using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.EventGroup;
using Modules.Kestrel.UI.Shell;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// Spots the player's bullet that is about to decide a win: it follows the bullet's own flight a short
/// while ahead (the raycaster's look-ahead, step after step, bent by gravity) and, when the first thing it
/// would strike is the last guard standing or the princess's rope over safe water, asks the presentation
/// for slow motion on it. It only reads the game; what the window does with the wish changes no step.
/// </summary>
public sealed class FinishingShotSystem : IRunSystem
{
    // Game seconds of flight looked ahead: a short, readable moment before the strike.
    private const float LookAheadSeconds = 0.3f;
    private const int MaxLookAheadSteps = 40;

    private Filter<Bullet, StageView>.Exclude<BulletStuck> _bullets = null!;
    private Filter<TargetDummy>.Exclude<DestroyedDummyTag, HostageDummy> _standing = null!;
    private Filter<Princess> _princesses = null!;
    private Filter<Shark> _sharks = null!;
    private Filter<Electricity> _electricity = null!;
    private Filter<GamePlayState> _playing = null!;
    private Filter<GamePaused> _paused = null!;
    private TimeService _time = null!;
    private PhysicsWorld _physics = null!;
    private readonly ShootingConfig _config;
    private readonly SceneNode? _camera;
    private readonly SlowMotionCue? _cue;
    private readonly IViewBinding _binding;
    private RaycastHit _hit;

    /// <param name="camera">The node of the camera that draws the level (the side rays look through the bullet from it).</param>
    /// <param name="cue">Where the wish goes; without one the system does nothing.</param>
    public FinishingShotSystem(ShootingConfig config, SceneNode? camera, SlowMotionCue? cue, IViewBinding? binding = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _camera = camera;
        _cue = cue;
        _binding = binding ?? new ViewBinding();
    }

    public void Run()
    {
        float dt = _time.DeltaTime;
        if (_cue is null || !(dt > 0f) || _playing.IsEmpty() || !_paused.IsEmpty() || _bullets.IsEmpty()) return;
        int steps = Math.Min(MaxLookAheadSteps, (int)MathF.Ceiling(LookAheadSeconds / dt));
        foreach (var i in _bullets)
        {
            ref var bullet = ref _bullets.Get1(i);
            if (bullet.Source != BulletSource.Player || _bullets.Get2(i).Node is not { IsAlive: true } node) continue;
            var nose = bullet.ForwardPoint ?? node;
            if (!AimMath.IsUsableDirection(bullet.Direction)) continue;
            if (!WillDecide(nose.Position, bullet.Direction, bullet.Speed, bullet.GravityModifier, dt, steps)) continue;
            _cue.Request(node.Position, _hit.Point);
            return;
        }
    }

    /// <summary>Flies the bullet ahead as its movement would; true when the first thing struck decides a win.</summary>
    private bool WillDecide(Vec3 from, Vec3 direction, float speed, float gravity, float dt, int steps)
    {
        for (int step = 0; step < steps; step++)
        {
            if (BulletRay.Cast(_physics, _config, _camera, from, direction, speed * dt, out _hit) && Struck() is var struck && struck != Strike.PassedThrough)
                return struck == Strike.Decides;
            var v = direction * speed + new Vec3(0f, -1f, 0f) * gravity * dt;
            direction = AimMath.NormalizedOr(v, direction);
            speed = v.Length();
            from += direction * speed * dt;
        }
        return false;
    }

    private enum Strike { Other, PassedThrough, Decides }

    private Strike Struck()
    {
        var entity = _binding.EntityOf(_hit.Node);
        if (entity.IsNull() || !entity.IsAlive()) return Strike.Other;
        // The player's own bullet leaves through the player.
        if (entity.Has<Player>()) return Strike.PassedThrough;
        if (entity.Has<PrincessRope>() && entity.Has<Rope>() && !entity.Get<Rope>().AlreadyCut)
            return StandingGuards() == 0 && PrincessesSafeOnceFree(noneTied: false) ? Strike.Decides : Strike.Other;
        if (entity.Has<TargetDummy>() && !entity.Has<DestroyedDummyTag>() && !entity.Has<HostageDummy>())
            return StandingGuards() == 1 && PrincessesSafeOnceFree(noneTied: true) ? Strike.Decides : Strike.Other;
        return Strike.Other;
    }

    private int StandingGuards()
    {
        int count = 0;
        foreach (var i in _standing)
            if (!_standing.GetEntity(i).Has<Player>()) count++;
        return count;
    }

    /// <summary>
    /// No princess is dead and the water takes her alive (no shark, no current); with <paramref name="noneTied"/>,
    /// none hangs tied any more either, so that nothing but the guard stands between her and the win.
    /// </summary>
    private bool PrincessesSafeOnceFree(bool noneTied)
    {
        if (!_sharks.IsEmpty() || !_electricity.IsEmpty()) return false;
        foreach (var i in _princesses)
        {
            var princess = _princesses.GetEntity(i);
            if (princess.Has<Dead>() || (noneTied && princess.Has<Tied>())) return false;
        }
        return true;
    }
}
