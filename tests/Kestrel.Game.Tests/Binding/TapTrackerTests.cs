/*
 * Feeds scripted input to TapTrackerSystem and counts the signal entities in the world after a
 * frame. A test sets the pressed, held and released flags, runs the host and compares Signals, so
 * the counts show both that a signal came and that an earlier one is gone.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.UserInput;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Binding;

public sealed class TapTrackerTests
{
    private readonly EcsTestHost _host = EcsTestHost.With(new TapTrackerSystem());
    private readonly TestInput _input = new();

    public TapTrackerTests() => _host.Engine.InputSource = _input;

    private (int Down, int Up, int Hold) Signals()
    {
        var w = _host.World;
        return (w.GetFilter<Filter<OnScreenTapDown>>().GetEntitiesCount(),
            w.GetFilter<Filter<OnScreenTapUp>>().GetEntitiesCount(),
            w.GetFilter<Filter<OnScreenHold>>().GetEntitiesCount());
    }

    [Fact]
    public void A_press_and_release_in_one_frame_give_tap_down_and_up_and_no_hold()
    {
        _input.Set(pressed: true, held: false, released: true);
        _host.Frame();
        Assert.Equal((1, 1, 0), Signals());

        // The idle frame shows that the down and up signals do not outlive the frame they belong
        // to.
        _input.Set(false, false, false);
        _host.Frame();
        Assert.Equal((0, 0, 0), Signals());
    }

    [Fact]
    public void A_long_hold_keeps_one_hold_entity_until_release()
    {
        _input.Set(pressed: true, held: true, released: false);
        _host.Frame();
        Assert.Equal((1, 0, 1), Signals());

        _input.Set(false, true, false);
        // Thirty held frames must leave one hold entity, not thirty, and the tap down of the first
        // frame must be gone.
        _host.Frame(30);
        Assert.Equal((0, 0, 1), Signals());

        _input.Set(false, false, true);
        _host.Frame();
        Assert.Equal((0, 1, 0), Signals());
    }

    [Fact]
    public void A_press_that_lands_on_the_ui_is_not_seen_by_the_game()
    {
        var canvas = _host.Engine.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRaycaster>();
        var panel = _host.Engine.CreateNode("Panel", canvas);
        // Covers the canvas, so the press hits the panel without the test choosing a pointer
        // position.
        panel.AddComponent<UiRect>().StretchOverParent();
        panel.AddComponent<UiImage>();

        _input.Set(pressed: true, held: true, released: false);
        _host.Frame();
        Assert.True(_host.Engine.UI.PressConsumedByUi);
        // The gesture stays with the UI after its press: holding on and letting go must not reach
        // the game either.
        _input.Set(false, true, false);
        _host.Frame();
        _input.Set(false, false, true);
        _host.Frame();

        Assert.Equal((0, 0, 0), Signals());
    }
}
