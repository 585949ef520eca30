using Kestrel.Ecs;
using Modules.LevelSpawner;
using Modules.URenderer;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Shooting;

/// <summary>Draws the preview of the shot's path while the player aims: 40 fixed steps of 1/60 s, obstacles ignored.</summary>
public sealed class BulletTrajectorySystem : IRunSystem
{
    private const int PointCount = 41;
    private const float Step = 0.016666668f;

    private Filter<AimingTarget, Aiming, LineRendererComponent, StageView> _aiming = null!;
    private Filter<AimingTarget, LineRendererComponent>.Exclude<Aiming> _noAiming = null!;
    private Filter<Player, LineRendererComponent>.Exclude<AimingTarget> _playerNoAimingAiming = null!;
    private Filter<DoAimEnter> _show = null!;
    private Filter<DoAimExit> _hide = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private readonly ShootingConfig _config;
    private readonly int layerMask;

    public BulletTrajectorySystem(ShootingConfig config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        layerMask = 768;
    }

    /// <summary>Layers kept for a preview that would test obstacles; the preview casts no rays.</summary>
    public int LayerMask => layerMask;

    public void Run()
    {
        if (!_levelSpawned.IsEmpty()) SizeLines();
        foreach (var i in _playerNoAimingAiming)
        {
            if (_playerNoAimingAiming.Get2(i).LineRenderer is { } line) line.Enabled = false;
        }

        if (!_hide.IsEmpty())
        {
            foreach (var i in _noAiming)
            {
                if (_noAiming.Get2(i).LineRenderer is { } line) line.Enabled = false;
            }
        }

        if (_aiming.IsEmpty()) return;

        foreach (var i in _aiming)
        {
            if (_aiming.Get3(i).LineRenderer is not { } line) continue;
            if (!_show.IsEmpty()) line.Enabled = true;
            var node = _aiming.Get4(i).Node;
            float yaw = node?.EulerAngles.Y ?? 0f;
            ref var aiming = ref _aiming.Get2(i);
            Draw(line, aiming.AimPosition * AimMath.DegreesPerAim + yaw, aiming.force);
        }
    }

    // In the level's loading frame, so that the first aim draws into a buffer that is already long enough.
    private void SizeLines()
    {
        foreach (var i in _noAiming)
        {
            if (_noAiming.Get2(i).LineRenderer is not { } line) continue;
            int count = line.PositionCount;
            line.PositionCount = PointCount;
            line.PositionCount = count;
        }
    }

    private void Draw(PolylineRenderer line, float heading, float force)
    {
        var u = AimMath.HeadingToDirection(heading);
        line.PositionCount = PointCount;
        // Bullets fly in the plane z = 0 (the spawner drops the muzzle's depth), and so does the line.
        var p = line.Node.Position;
        p.Z = 0f;
        float s = force * _config.BulletSpeed;
        var fall = new Vec3(0f, -1f, 0f) * (_config.BulletGravityModifier / 60f);
        for (int i = 0; i < PointCount; i++)
        {
            line.SetPosition(i, p);
            var v = u * s + fall;
            // A shot of no speed and no gravity stays where it is rather than turning into NaN.
            u = AimMath.NormalizedOr(v, u);
            s = v.Length();
            p += u * (s * Step);
        }
    }
}
