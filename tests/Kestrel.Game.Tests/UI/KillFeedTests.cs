/*
 * Tests the kill streak texts and the floating messages of the HUD. The nested Feed runs
 * KillCounterSystem with a KillInfoPanel in steps of a quarter second, and KillAt places kills at
 * chosen game times so that the gaps between them decide the streak. The last two tests drive
 * KillMessagePanel without that system: one without running a frame, the other over simulated
 * time.
 */
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.UI;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.UI;

public sealed class KillFeedTests
{
    private sealed class Feed
    {
        public Feed()
        {
            Counter = new KillCounterSystem();
            Host = new EcsTestHost((group, end, _) =>
            {
                group.Add(Counter);
                // Kill and Headshot are cleared after the counter has run, so a kill is counted in
                // one frame only.
                end.OneFrame<Kill>().OneFrame<Headshot>();
            }, frameTime: 0.25f);
            var node = Host.Engine.CreateNode("Hud");
            Panel = node.AddComponent<KillInfoPanel>();
            Panel.Text = node.AddComponent<TextLabel>();
            Panel.Init(Host.World, Host.World.NewEntity());
        }

        public EcsTestHost Host { get; }
        public KillCounterSystem Counter { get; }
        public KillInfoPanel Panel { get; }
        public string Text => Panel.Text!.Text;

        /// <summary>Runs frames until game time reaches <paramref name="seconds"/>, then one frame with the kills.</summary>
        public void KillAt(float seconds, int kills = 1, bool headshot = false)
        {
            while (Host.Engine.Time.Time + 0.25f < seconds - 1e-4f) Host.Frame();
            // The loop above stops one step short, and the Frame call below lands on the wanted
            // time. For 2 s it stops at 1.75 s, and the kills are seen at 2 s.
            for (int i = 0; i < kills; i++) Host.World.NewEntity().Get<Kill>();
            if (headshot) Host.World.NewEntity().Get<Headshot>();
            Host.Frame();
        }
    }

    [Fact]
    public void Kills_within_three_seconds_build_a_streak_and_a_late_kill_starts_over_silently()
    {
        var feed = new Feed();
        feed.KillAt(0.25f);
        Assert.Equal("", feed.Text);
        // The kills come at 0.25, 2 and 4.5 s, with gaps of 1.75 and 2.5 s, both inside the
        // three-second window.
        feed.KillAt(2f);
        Assert.Equal(KillCounterSystem.Kill2Text, feed.Text);
        feed.KillAt(4.5f);
        Assert.Equal(KillCounterSystem.Kill3Text, feed.Text);
        // This gap is 3.5 s, so the count restarts at 1. A single kill writes no text, which
        // leaves the old one in place.
        feed.KillAt(8f);
        Assert.Equal(KillCounterSystem.Kill3Text, feed.Text);
        Assert.Equal(1, feed.Counter.currentKills);
    }

    [Fact]
    public void Seven_quick_kills_end_with_godlike_and_two_in_one_frame_are_a_double()
    {
        var feed = new Feed();
        feed.KillAt(0.25f, kills: 2);
        Assert.Equal(KillCounterSystem.Kill2Text, feed.Text);
        // Five more kills from 0.5 to 1.5 s bring the count from 2 to 7, where the text is still
        // Kill6Text.
        for (int i = 0; i < 5; i++) feed.KillAt(0.5f + i * 0.25f);
        Assert.Equal(KillCounterSystem.Kill6Text, feed.Text);
        Assert.Equal(7, feed.Counter.currentKills);
    }

    [Fact]
    public void A_headshot_opening_a_streak_shows_only_the_headshot_for_two_seconds()
    {
        var feed = new Feed();
        // The kill in the same frame is the first of its streak and has no text of its own to
        // compete with the headshot's.
        feed.KillAt(0.25f, headshot: true);
        Assert.Equal(KillCounterSystem.HeadshotText, feed.Text);
        Assert.Equal(2f, feed.Panel.currentTextLifetime);
        feed.Host.Frame(4);
        // The fade starts in the frame of the text: five frames of 0.25 s out of 2 s.
        Assert.Equal(1f - 5 * 0.125f, feed.Panel.Text!.Color.A, 3);
    }

    [Fact]
    public void With_every_floating_text_busy_the_one_with_least_time_left_is_reused()
    {
        var node = new SceneNode("Feed");
        var panel = node.AddComponent<KillMessagePanel>();
        panel.Texts = [.. Enumerable.Range(0, 3).Select(i => new SceneNode("T" + i).AddComponent<TextLabel>())];
        var world = new Kestrel.Ecs.World();
        panel.Init(world, world.NewEntity());
        // No frame runs in this test, so the times left stay at 3, 1 and 2 s and the second
        // message is the one to give up.
        panel.NewText("a", 3f);
        panel.NewText("b", 1f);
        panel.NewText("c", 2f);
        Assert.Same(panel.messages[1], panel.GetFreeContainer());
        // The new text takes over the container of "b", and with it the label at index 1.
        panel.NewText("d", 5f);
        Assert.Equal("d", panel.Texts[1]!.Text);
    }
    [Fact]
    public void A_floating_text_of_one_second_drifts_up_fades_and_goes_idle()
    {
        var host = EcsTestHost.With();
        (host.Engine.Input.ScreenWidth, host.Engine.Input.ScreenHeight) = (1280, 720);
        var node = host.Engine.CreateNode("Feed");
        var panel = node.AddComponent<KillMessagePanel>();
        var text = host.Engine.CreateNode("T0", node).AddComponent<TextLabel>();
        panel.Texts = [text];
        panel.Init(host.World, host.World.NewEntity());
        // For a screen of 1280 by 720 this is half the width and 0.7 of the height, which is why
        // the size is set before Init.
        Assert.Equal(new Vec2(640, 504), panel.defaultPos);

        panel.NewText("+1", 1f);
        Assert.True(text.Enabled);
        // A little more than the one-second lifetime, so that the message has surely ended.
        host.Runner.RunSeconds(1.1f);
        Assert.False(panel.messages[0].Active);
        Assert.False(text.Enabled);
        Assert.Equal(0f, text.Color.A);
        // The text must have risen by more than 0.09 of the screen height, 64.8 units, from its
        // start at 504.
        Assert.True(text.Node.Position.Y > 504f + 0.09f * 720f);
    }
}
