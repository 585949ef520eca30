/*
 * Tests the rules of ScreenSwitchSystem with small collections made in code. Each test builds its
 * templates, posts requests through ScreenFixture, runs frames and then compares active flags,
 * event counts and chain steps. The first tests cover requests and layers, the middle ones the
 * show and hide chains with timed steps, and the rest errors and the components that post requests
 * themselves. Timed checks count frames of one sixtieth of a second.
 */
using UICoreECS;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.UI;

public sealed class ScreenSwitchTests
{
    /// <summary>
    /// The position is set after parenting, so it is relative to the parent.
    /// </summary>
    private static SceneNode Child(SceneNode parent, string name, Vec3 position = default)
    {
        var n = new SceneNode(name);
        n.SetParent(parent, keepWorld: false);
        n.LocalPosition = position;
        return n;
    }

    /// <summary>
    /// Needs a screen that has been created, since the probe sits on the instance's node and not on
    /// the template.
    /// </summary>
    private static ScreenProbe ProbeOf(UIScreen s) => s.Screen!.Node.GetComponent<ScreenProbe>()!;

    [Fact]
    public void Requesting_the_active_screen_again_reruns_its_show_chain_and_event_and_leaves_the_others()
    {
        var f = new ScreenFixture(ScreenFixture.Collection(
            (0, 0, ScreenFixture.Template("A", (_, s) => s._showSwitchersChain.Add(s.Node.AddComponent<CountingSwitcher>()))),
            (0, 1, ScreenFixture.Template("B"))));
        // B is shown first, so that A's first request hides it. The repeated request then has an
        // inactive neighbour that it must not touch.
        f.Request(1);
        f.Frame();
        f.Request(0);
        f.Frame();
        f.Request(0);
        f.Frame();

        var a = f.Screen(0);
        Assert.True(a.Active);
        Assert.Equal(2, ProbeOf(a).Shows);
        Assert.Equal(2, a.Screen!.Node.GetComponent<CountingSwitcher>()!.Shows);
        var b = f.Screen(1);
        Assert.False(b.Active);
        Assert.Equal((1, 1), (ProbeOf(b).Shows, ProbeOf(b).Hides));
        // The second request for A used the existing instance instead of making another.
        Assert.Equal(2, f.Screens().Count);
    }

    [Fact]
    public void Hide_request_hides_the_layers_screen_and_creates_nothing()
    {
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, ScreenFixture.Template("A"))));
        f.Request(0);
        f.Frame();
        f.Request(ScreenSwitchSystem.HideAllID);
        f.Frame();

        // The hide request adds no entity of its own, so A is still the only screen.
        var a = Assert.Single(f.Screens());
        Assert.False(a.Active);
        Assert.False(a.Screen!.Node.ActiveSelf);
        Assert.Equal(1, ProbeOf(a).Hides);
        // HideAllID must not be looked up as a screen, which would log a missing ID.
        Assert.False(f.Engine.Log.Contains(LogLevel.Error, "ScreenSwitchSystem"));
    }

    [Fact]
    public void Two_requests_on_one_layer_in_a_frame_the_second_wins_and_both_fire_their_events()
    {
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, ScreenFixture.Template("A")), (0, 1, ScreenFixture.Template("B"))));
        // Both requests are handled in the one frame, in the order posted, so A is fully shown
        // before B hides it.
        f.Request(0);
        f.Request(1);
        f.Frame();

        Assert.Equal(["show", "hide"], ProbeOf(f.Screen(0)).Journal);
        Assert.Equal(["show"], ProbeOf(f.Screen(1)).Journal);
        Assert.False(f.Screen(0).Active);
        Assert.True(f.Screen(1).Active);
        // One redraw per request, even though only one screen stays visible.
        Assert.Equal(2, f.LastUpdates);
        Assert.Equal(0, f.PendingRequests);
    }

    [Fact]
    public void Layers_are_independent()
    {
        // Both screens have ID 0, so only the layer number tells them apart.
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, ScreenFixture.Template("A")), (1, 0, ScreenFixture.Template("Overlay"))));
        f.Request(0, layer: 0);
        f.Frame();
        f.Request(0, layer: 1);
        f.Frame();

        Assert.True(f.Screen(0, 0).Active);
        Assert.True(f.Screen(0, 1).Active);
        // Showing the overlay must not raise a hide event on the layer below.
        Assert.Equal(0, ProbeOf(f.Screen(0, 0)).Hides);
    }

    [Fact]
    public void A_screen_without_chains_is_shown_and_hidden_by_its_own_object()
    {
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, ScreenFixture.Template("A")), (0, 1, ScreenFixture.Template("B"))));
        f.Request(0);
        f.Frame();
        var a = f.Screen(0).Screen!;
        Assert.True(a.Node.ActiveSelf);
        // New instances are placed under the UI root that the provider was given.
        Assert.Same(f.UiRoot, a.Node.Parent);
        f.Request(1);
        f.Frame();
        Assert.False(a.Node.ActiveSelf);
    }

    [Fact]
    public void Without_a_hide_chain_only_the_first_show_step_hides()
    {
        var template = ScreenFixture.Template("A", (root, s) =>
        {
            // This step switches a child panel instead of the screen's own node, so the test can
            // tell which of the two the hide acted on.
            var active = root.AddComponent<ActiveSwitcher>();
            active._screen = Child(root, "Panel");
            s._showSwitchersChain.Add(active);
            s._showSwitchersChain.Add(root.AddComponent<CountingSwitcher>());
        });
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, template), (0, 1, ScreenFixture.Template("B"))));
        f.Request(0);
        f.Frame();
        f.Request(1);
        f.Frame();

        var a = f.Screen(0).Screen!;
        // With no hide chain, the first show step does the hiding: the panel goes off while the
        // screen's root stays active.
        Assert.False(a.Node.Find("Panel")!.ActiveSelf);
        Assert.True(a.Node.ActiveSelf);
        var counting = a.Node.GetComponent<CountingSwitcher>()!;
        // The show went through both steps, but the hide stopped after the first, so the counter
        // saw one show and no hide.
        Assert.Equal((1, 0), (counting.Shows, counting.Hides));
    }

    [Fact]
    public void Hiding_during_the_show_move_stops_it_and_moves_from_the_show_point_to_the_hide_point()
    {
        var template = ScreenFixture.Template("A", (root, s) =>
        {
            var panel = Child(root, "Panel", new Vec3(0, -720, 0));
            var move = root.AddComponent<MoveScreenSwitch>();
            move._hidepoint = Child(root, "HidePoint", new Vec3(0, -720, 0));
            move._showPoint = Child(root, "ShowPoint", Vec3.Zero);
            // The panel moves between two sibling points, from 720 below to the centre, over one
            // second.
            move._screenTransform = panel;
            move._transitionTime = 1f;
            s._showSwitchersChain.Add(move);
            s._showSwitchersChain.Add(root.AddComponent<CountingSwitcher>());
            // The same component serves both chains, so hiding has to stop the show move that is
            // still running on it.
            s._hideSwitchersChain.Add(move);
        });
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, template), (0, 1, ScreenFixture.Template("B"))));
        f.Request(0);
        // Half a second, the middle of the move. The range checked below is wide, so that the
        // exact easing does not matter.
        f.Frame(30);
        var a = f.Screen(0).Screen!;
        var panel = a.Node.Find("Panel")!;
        var move = a.Node.GetComponent<MoveScreenSwitch>()!;
        Assert.InRange(panel.Position.Y, -600f, -100f);
        // While a step takes time it holds the screen's lock, which shows that the chain is still
        // waiting on it.
        Assert.Same(move, a.LockHolder);

        f.Request(1);
        f.Frame();
        // After one frame the panel is close to 0, not close to where it was cut off: the hide
        // move starts at the show point.
        Assert.InRange(panel.Position.Y, -30f, 0f);
        // One and a half seconds, more than the whole hide move needs.
        f.Frame(90);

        Assert.Equal(-720f, panel.Position.Y, 3);
        // The interrupted move never passed the show chain on to its second step.
        Assert.Equal(0, a.Node.GetComponent<CountingSwitcher>()!.Shows);
        Assert.Null(a.LockHolder);
    }

    [Fact]
    public void A_sleep_step_holds_the_chain_for_its_time()
    {
        var template = ScreenFixture.Template("A", (root, s) =>
        {
            var sleep = root.AddComponent<SleepSwithcer>();
            sleep._sleepTime = 0.5f;
            s._showSwitchersChain.Add(sleep);
            s._showSwitchersChain.Add(root.AddComponent<CountingSwitcher>());
        });
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, template)));
        f.Request(0);
        // The sleep lasts 30 frames: at 20 frames (0.33 s) the next step must still wait, at 40
        // (0.67 s) it must have run once.
        f.Frame(20);
        var counting = f.Screen(0).Screen!.Node.GetComponent<CountingSwitcher>()!;
        Assert.Equal(0, counting.Shows);
        f.Frame(20);
        Assert.Equal(1, counting.Shows);
    }

    [Fact]
    public void Every_processed_request_is_destroyed_and_makes_one_redraw()
    {
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, ScreenFixture.Template("A")), (1, 0, ScreenFixture.Template("B"))));
        f.Request(0, 0);
        f.Request(0, 1);
        // Two shows and one hide make three requests, and a hide counts towards the redraws like a
        // show.
        f.Request(ScreenSwitchSystem.HideAllID, 0);
        f.Frame();

        Assert.Equal(3, f.LastUpdates);
        Assert.Equal(0, f.PendingRequests);
        // Nothing was requested for this frame, so a count above zero would mean that old redraws
        // were not cleared.
        f.Frame();
        Assert.Equal(0, f.LastUpdates);
    }

    [Fact]
    public void A_request_for_an_unknown_screen_is_logged_and_dropped()
    {
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, ScreenFixture.Template("A"))));
        // The first request has a known layer but an unknown ID, the second a known ID on a layer
        // that does not exist. Each gets its own message.
        f.Request(7, 0);
        f.Request(0, 3);
        f.Frame();

        Assert.True(f.Engine.Log.Contains(LogLevel.Error, "no screen with ID 7 on layer 0"));
        Assert.True(f.Engine.Log.Contains(LogLevel.Error, "no screen with ID 0 on layer 3"));
        Assert.Empty(f.Screens());
        Assert.Equal(0, f.PendingRequests);
    }

    [Fact]
    public void Show_self_and_the_show_button_post_requests_only_once_given_a_world()
    {
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, ScreenFixture.Template("A")), (0, 1, ScreenFixture.Template("B"))));
        // This screen was never initialised, so it has no world to post to, and ShowSelf must do
        // nothing instead of throwing.
        var loose = new SceneNode("Loose").AddComponent<ECSUIScreen>();
        loose.ShowSelf();
        f.Request(0);
        f.Frame();
        Assert.Equal(0, f.PendingRequests);

        var buttonNode = f.Engine.CreateNode("ToB");
        // Inactive until the button and target are set, so the component is enabled with its
        // fields complete.
        buttonNode.SetActive(false);
        var click = buttonNode.AddComponent<UiButton>();
        var toB = buttonNode.AddComponent<ShowScreenButton>();
        (toB._button, toB._targetID, toB._targetLayer) = (click, 1, 0);
        buttonNode.SetActive(true);
        // The button is active but has not been given a world, so this click must not create
        // screen B.
        click.Click();
        f.Frame();
        Assert.DoesNotContain(f.Screens(), s => s.ID == 1);
        toB.Init(f.World, default);
        click.Click();
        f.Frame();
        Assert.True(f.Screen(1).Active);
        // A screen made by the system has its world, so the call that did nothing on the loose
        // screen now posts a request that brings A back.
        f.Screen(0).Screen!.ShowSelf();
        f.Frame();
        Assert.True(f.Screen(0).Active);
        Assert.False(f.Screen(1).Active);
    }
    [Fact]
    public void An_animation_step_plays_its_state_holds_the_end_pose_and_is_switched_off_when_cut_short()
    {
        var template = ScreenFixture.Template("A", (root, s) =>
        {
            var anim = root.AddComponent<AnimationController>();
            // Both clips last half a second, the same as the step's own time below.
            anim.States = [new StateClip { Name = "In", Length = 0.5f }, new StateClip { Name = "Out", Length = 0.5f }];
            var step = root.AddComponent<StageAnimScreenSwitch>();
            step._anim = anim;
            step._showAnimKeyword = "In";
            step._hideAnimKeyword = "Out";
            step._animTime = 0.5f;
            step._hideAnim = false;
            s._showSwitchersChain.Add(step);
            s._showSwitchersChain.Add(root.AddComponent<CountingSwitcher>());
        });
        var f = new ScreenFixture(ScreenFixture.Collection((0, 0, template), (0, 1, ScreenFixture.Template("B"))));
        f.Request(0);
        f.Frame();
        var a = f.Screen(0).Screen!;
        var anim = a.Node.GetComponent<AnimationController>()!;
        var counting = a.Node.GetComponent<CountingSwitcher>()!;
        Assert.True(anim.Enabled);
        Assert.Equal("In", anim.CurrentState);
        // With the frame before, this makes 33 frames or 0.55 s, just past the end of the clip.
        f.Frame(32);
        // Switching the controller off at the end leaves the last pose in place, and the chain has
        // moved on to the counter.
        Assert.False(anim.Enabled);
        Assert.Equal(1, counting.Shows);

        // Shown again and cut short by another screen: the controller is switched off and the chain stops.
        f.Request(0);
        f.Frame(5);
        Assert.True(anim.Enabled);
        f.Request(1);
        // Long enough for the cut-off show to have finished, so a chain that was still running
        // would have raised the counter to 2.
        f.Frame(40);
        Assert.False(anim.Enabled);
        Assert.Equal(1, counting.Shows);
        Assert.Null(a.LockHolder);
    }
}
