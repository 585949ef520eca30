/*
 * Checks when RoundCompletionTracker decides a level and when the resulting state appears. Each
 * test builds a TrackerRig, places princesses, ammunition or a bullet, starts play and steps
 * frames of 0.25 s. A decision shows first as an animator flag, "dance" or "sad" on the player,
 * and only after the pause as a won or lost state, so the tests read the flags for the decision
 * and State() for the outcome. The space key skips both the flag and the pause.
 */
using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Flow;

public sealed class RoundCompletionTests
{
    [Fact]
    public void A_level_without_princess_is_won_at_once_and_completed_after_the_pause()
    {
        var rig = new TrackerRig();
        rig.StartPlay();
        rig.Frame(); // decided: dance, fireworks later
        Assert.True(rig.PlayerAnimator.GetBool("dance"));
        Assert.True(rig.EnemyAnimator.GetBool("Sad"));
        Assert.False(rig.PlayerAnimator.GetBool("sad"));

        rig.Frame(12); // 3.0 s counted down; the state comes in the run that finds 0 left
        Assert.Equal("play", rig.State());
        rig.Frame();
        Assert.Equal("won", rig.State());
        rig.Frame(20);
        Assert.Equal("won", rig.State());
    }

    [Fact]
    public void Without_ammunition_the_loss_waits_for_the_bullet_in_flight()
    {
        var rig = new TrackerRig();
        rig.Princess(tied: true);
        var bullet = rig.BulletInFlight();
        rig.StartPlay();
        // There is no ammunition from the start, so the bullet is the only thing holding back the
        // loss during these five frames.
        rig.Frame(5);
        Assert.False(rig.PlayerAnimator.GetBool("sad"));

        bullet.Destroy();
        rig.Frame();
        Assert.True(rig.PlayerAnimator.GetBool("sad"));
        // Twelve frames of 0.25 s use up the 3.0 s pause, and the thirteenth finds 0 left and
        // enters the state.
        rig.Frame(13);
        Assert.Equal("lost", rig.State());
    }

    [Fact]
    public void A_princess_freed_by_the_last_bullet_is_not_lost()
    {
        var rig = new TrackerRig();
        var princess = rig.Princess(tied: true);
        var bullet = rig.BulletInFlight();
        rig.StartPlay();
        rig.Frame(2);

        bullet.Destroy();
        // Both changes land before the next frame, so the tracker finds no bullet but also no tied
        // princess. She is neither Escaped nor Dead, which leaves the level undecided.
        princess.Del<Tied>();
        rig.Frame();

        Assert.False(rig.PlayerAnimator.GetBool("sad"));
        Assert.False(rig.PlayerAnimator.GetBool("dance")); // not escaped either: nothing decided
        rig.Frame(20);
        Assert.Equal("play", rig.State());
    }

    [Fact]
    public void The_space_key_wins_at_once_without_pause_or_dance()
    {
        var rig = new TrackerRig();
        rig.Princess(tied: true);
        // Ammunition keeps the tied princess from counting as a loss, so nothing is decided before
        // the key is pressed.
        rig.Ammo();
        rig.StartPlay();
        rig.Frame(3);

        rig.Keys.PressNext(Key.Space);
        // One frame is enough: Poll presses the key and the tracker enters the won state in the
        // same run. A decision with a pause would need 13 more frames.
        rig.Frame();

        Assert.Equal("won", rig.State());
        Assert.False(rig.PlayerAnimator.GetBool("dance"));
    }

    [Fact]
    public void A_decision_is_not_revisited_during_the_pause()
    {
        var rig = new TrackerRig();
        rig.StartPlay();
        rig.Frame(); // won: no princess
        var princess = rig.Princess(tied: false);
        // A dead princess would mean a loss if the tracker looked again, and the "sad" flag would
        // show it.
        princess.Get<Dead>();
        rig.Keys.PressNext(Key.Space);
        rig.Frame(13);

        Assert.Equal("won", rig.State());
        Assert.False(rig.PlayerAnimator.GetBool("sad"));
    }

    [Fact]
    public void A_loss_entered_by_another_system_stops_the_tracker_that_frame_and_after()
    {
        var rig = new TrackerRig();
        var princess = rig.Princess(tied: true);
        rig.Ammo();
        rig.StartPlay();
        rig.Frame();

        // The princess escapes in the very frame a hostage's death loses the level.
        princess.Del<Tied>();
        princess.Get<Escaped>();
        rig.FailBeforeTracker = true;
        rig.Frame();

        Assert.False(rig.PlayerAnimator.GetBool("dance"));
        // Thirty frames are well beyond the 13 a decision needs, so a win wrongly begun in the
        // frame above would have surfaced by now.
        rig.Frame(30);
        Assert.Equal("lost", rig.State());
        Assert.False(rig.PlayerAnimator.GetBool("dance"));
    }

    [Fact]
    public void A_dead_princess_loses_even_when_the_others_escaped_in_the_same_frame()
    {
        var rig = new TrackerRig();
        rig.Princess(tied: false).Get<Escaped>();
        var second = rig.Princess(tied: true);
        rig.Ammo();
        rig.StartPlay();
        // One princess has escaped and the other is still tied, so this frame decides nothing and
        // the death below is what settles the level.
        rig.Frame();

        second.Del<Tied>();
        second.Get<Dead>();
        rig.Frame();

        Assert.True(rig.PlayerAnimator.GetBool("sad"));
        Assert.False(rig.PlayerAnimator.GetBool("dance"));
    }
}
