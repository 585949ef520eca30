using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.EventGroup;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Systems;
using Modules.Kestrel.UI;
using Modules.URenderer;
using Modules.UserInput;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// Turns the held pointer into an aim: starts the rig's slide out on a hold, computes a pull-back aim and
/// force from the drag, and on release ends the aim with the values the spawner fires.
/// </summary>
public sealed class AimingSystem : IRunSystem
{
    private const string TutorialKey = "Turorial";

    private World _world = null!;
    private Filter<GamePlayState> _isPlaying = null!;
    private Filter<AimingTarget>.Exclude<Aiming, AimingEnter> _idle = null!;
    private Filter<AimingTarget, Aiming, StageView, ShootingTarget> _aiming = null!;
    private Filter<AimTransition, AimingEnter> _aimingEnter = null!;
    private Filter<OnScreenHold> _hold = null!;
    private Filter<BulletsInfo> _bulletsAmmount = null!;
    private Filter<IsMirroredTag> _isMirrored = null!;
    private InputState? _input = null;
    private PrefsStore? _prefs = null;
    private readonly AimingConfig _config;

    private float currentDisplacement;
    private float mouseEnterX;
    private float mouseEnterY;
    private bool aimEnded;
    private Vec3 lastHoldBeginPoint;
    private bool holding;

    public AimingSystem(AimingConfig config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        aimEnded = true;
    }

    public void Run()
    {
        if (_bulletsAmmount.IsEmpty()) return;
        if (_hold.IsEmpty()) holding = false;
        bool mirrored = !_isMirrored.IsEmpty();

        if (!_hold.IsEmpty() && !_isPlaying.IsEmpty())
        {
            Hold(mirrored);
        }
        else
        {
            Release();
        }
    }

    private void Hold(bool mirrored)
    {
        var input = _input ?? throw new InvalidOperationException($"{nameof(AimingSystem)} has no {nameof(InputState)}; register it for injection.");
        var pointer = new Vec3(input.PointerPosition.X, input.PointerPosition.Y, 0f);
        float width = input.ScreenWidth;
        float height = input.ScreenHeight;

        foreach (var i in _idle)
        {
            var entity = _idle.GetEntity(i);
            entity.Get<AimingEnter>();
            // An exit in progress turns round from where it is.
            if (entity.Has<AimTransition>()) entity.Del<AimingExit>();
            else entity.Get<AimTransition>().Duration = 0f;
        }

        if (!holding)
        {
            holding = true;
            lastHoldBeginPoint = pointer;
        }

        foreach (var i in _aiming)
        {
            ref var aiming = ref _aiming.Get2(i);
            var begin = lastHoldBeginPoint;
            // Pull-back aim: the bullet leaves opposite to the drag.
            var drag = new Vec3(begin.X - pointer.X, begin.Y - pointer.Y, 0f);
            float angle = MathX.Angle(MathX.Up, drag);
            // A purely vertical drag is not to the left.
            float side = pointer.X < begin.X ? 1f : -1f;
            if (mirrored) side = -side;
            aiming.AimPosition = AimMath.Clamp(angle / 360f * side, _config.MinAim, _config.MaxAim);
            aiming.force = AimMath.Clamp(drag.Length() / height, 0.01f, 0.2f) * 5f;
            _aiming.GetEntity(i).Get<AimingAnimationTag>();
        }

        if (aimEnded)
        {
            aimEnded = false;
            currentDisplacement = 0f;
            mouseEnterX = pointer.X / width;
            mouseEnterY = pointer.Y / height;
            foreach (var i in _aiming)
            {
                _aiming.Get2(i).AimPosition = AimMath.Clamp(currentDisplacement, _config.MinAim, _config.MaxAim);
            }
            return;
        }

        // The last frame's pointer movement nudges the drag aim; it does not accumulate.
        float nudgeSign = mirrored ? -1f : 1f;
        foreach (var i in _aiming)
        {
            // A rig without its root (reported when it spawned) is not nudged.
            if (_aiming.Get1(i).AimingRoot is not { } root) continue;
            ref var aiming = ref _aiming.Get2(i);
            var euler = root.EulerAngles;
            aiming.AimPosition += nudgeSign * (pointer.X / width - mouseEnterX) * _config.XSensitivity;
            aiming.AimPosition -= (pointer.Y / height - mouseEnterY) * _config.YSensitivity * MathF.Sin(euler.Y * MathX.Deg2Rad);
            aiming.AimPosition = AimMath.Clamp(aiming.AimPosition, _config.MinAim, _config.MaxAim);
        }

        mouseEnterX = pointer.X / width;
        mouseEnterY = pointer.Y / height;
    }

    private void Release()
    {
        foreach (var i in _aiming)
        {
            var entity = _aiming.GetEntity(i);
            var aiming = _aiming.Get2(i);
            // Without a shoot point (reported when it spawned) the aim ends and nothing fires.
            var shootPoint = _aiming.Get4(i).ShootPoint;

            ref var exit = ref entity.Get<AimingExit>();
            exit.LastAimValue = aiming.AimPosition;
            exit.LastAimForce = aiming.force;
            exit.LastAimPoint = shootPoint?.Position ?? default;
            exit.CanShoot = shootPoint is not null;
            entity.Get<AimTransition>().Duration = 1f;
            entity.Del<Aiming>();
            entity.Get<DoAimExit>();

            if (_prefs is not null && _prefs.GetInt(TutorialKey, 0) == 1)
            {
                _world.NewEntity().Get<ShowTutorialSignal>();
            }
        }

        // The hold ended before the rig was out: nothing fires.
        foreach (var i in _aimingEnter)
        {
            var entity = _aimingEnter.GetEntity(i);
            entity.Del<AimingEnter>();
            entity.Get<AimingExit>().CanShoot = false;
            entity.Get<DoAimExit>();
        }

        aimEnded = true;
    }
}
