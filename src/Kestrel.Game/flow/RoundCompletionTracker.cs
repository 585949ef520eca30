using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using Kestrel.Platform.Input;

namespace Modules.EventGroup;

/// <summary>
/// Decides during play whether the level is won or lost, makes the characters react, and after a fixed
/// pause enters the completed or failed state. The loss test comes first, so a princess dying in the frame
/// the last one escapes loses the level.
/// </summary>
public sealed class RoundCompletionTracker : IRunSystem
{
    /// <summary>Seconds between the decision and the state change, for wins and losses alike.</summary>
    public const float PauseBeforeWin = 3.0f;

    // Set by the group's injection.
    private Filter<Princess> _princesses = null!;
    private Filter<Bullet, StageView> _bullets = null!;
    private Filter<BulletsInfo> _bulletsAmmount = null!;
    private Filter<GamePlayState> _isPlaying = null!;
    private Filter<GamePlayState, StateEnter> _isPlayingStart = null!;
    private Filter<RoundFailedState, StateEnter> _signal = null!;
    private Filter<TargetDummy, UCharacterAnimator> _enemies = null!;
    private Filter<UCharacterAnimator, Player> _playerFilter = null!;
    private World _world = null!;
    private TimeService _time = null!;
    private InputState _input = null!;

    private bool winPause;
    private bool losePause;
    private float endPauseTimer;

    public void Run()
    {
        if (!_isPlayingStart.IsEmpty())
        {
            winPause = false;
            losePause = false;
        }
        if (!_signal.IsEmpty() || _isPlaying.IsEmpty()) return;

        if (winPause || losePause)
        {
            if (endPauseTimer > 0f)
            {
                endPauseTimer -= _time.DeltaTime;
                return;
            }
            if (winPause)
            {
                FireworkManager.Instance?.Play();
                StateFactory.CreateState<RoundCompletedState>(_world);
            }
            if (losePause) StateFactory.CreateState<RoundFailedState>(_world);
            winPause = false;
            losePause = false;
            return;
        }

        bool anyDead = false, allEscaped = true, anyTied = false;
        foreach (var i in _princesses)
        {
            var princess = _princesses.GetEntity(i);
            anyDead |= princess.Has<Dead>();
            allEscaped &= princess.Has<Escaped>();
            anyTied |= princess.Has<Tied>();
        }

        if (anyDead || (_bulletsAmmount.IsEmpty() && _bullets.IsEmpty() && anyTied))
        {
            losePause = true;
            endPauseTimer = PauseBeforeWin;
            // A death records its own cause; with everyone alive the loss is the empty magazine.
            if (!anyDead) RoundFailReasons.Record(_world, RoundFailReasons.OutOfBullets);
            foreach (var i in _playerFilter) _playerFilter.Get1(i).Animator?.SetBool(AnimatorNames.Sad, true);
        }
        else if (allEscaped)
        {
            winPause = true;
            endPauseTimer = PauseBeforeWin;
            foreach (var i in _playerFilter) _playerFilter.Get1(i).Animator?.SetBool(AnimatorNames.Dance, true);
            foreach (var i in _enemies) _enemies.Get2(i).Animator?.SetBool(AnimatorNames.SadCapital, true);
        }

        if (_input.WasKeyPressed(Key.Space)) StateFactory.CreateState<RoundCompletedState>(_world);
    }
}
