/*
 * Checks how InputCarry bridges window frames and simulation steps. Each drawn frame pushes
 * pointer or key state into the carry; each step calls BeginFrame on the InputState and then
 * Deliver, and the test reads the state back. A drawn frame may run zero, one or several steps, so
 * edges have to wait when no step runs and must not repeat when several do. The table covers the
 * pointer, the second test keys and position.
 */
using Kestrel.Desktop;
using Kestrel.Platform.Input;

namespace Kestrel.Desktop.Tests;

/// <summary>Drawn frames and simulation frames need not match: every edge the window sees reaches the game once.</summary>
public sealed class InputCarryTests
{
    // One drawn frame: the pointer as the window latched it ("-", "P", "H", "R" or "PR") and the simulation frames run after it.
    public sealed record Drawn(string Pointer, int Steps);

    /// <summary>
    /// Each row gives a label, the drawn frames and the letters expected, one per simulation step.
    /// In the 144 Hz row only the third and seventh frames run a step: the first step reports the
    /// waiting press as P, the second the waiting release as R.
    /// </summary>
    public static TheoryData<string, Drawn[], string> Cases => new()
    {
        { "one step a drawn frame passes the edges straight on", [new("-", 1), new("P", 1), new("H", 1), new("R", 1), new("-", 1)], "- P H R -" },
        { "144 Hz: a press and a release in drawn frames without a step reach the next step", [new("P", 0), new("H", 0), new("H", 1), new("H", 0), new("R", 0), new("-", 0), new("-", 1)], "P R" },
        { "30 Hz: of two steps in a drawn frame only the first sees an edge", [new("P", 2), new("H", 2), new("R", 2)], "P H H H R -" },
        { "a quick click inside one drawn frame that runs three steps", [new("PR", 3)], "PR - -" },
        { "press and release in two drawn frames that run no step make one click", [new("P", 0), new("R", 0), new("-", 1), new("-", 1)], "PR -" },
        { "a stall: nothing runs for a while, then the cap's steps", [new("P", 0), new("H", 0), new("H", 0), new("H", 6)], "P H H H H H" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pointer_edges_reach_exactly_one_simulation_frame(string name, Drawn[] drawn, string expected)
    {
        _ = name;
        var carry = new InputCarry([Key.Space]);
        var state = new InputState();
        var seen = new List<string>();
        long frame = 0;
        foreach (var d in drawn)
        {
            // The latched text splits into flags: "PR" sets pressed and released but not held,
            // because the button is already up when the frame ends.
            carry.Pointer(d.Pointer.Contains('P'), d.Pointer.Contains('R'), d.Pointer is "P" or "H", new Vec2(1, 2), 1280, 720);
            for (int i = 0; i < d.Steps; i++)
            {
                state.BeginFrame(frame++, 0f, 1f / 60f);
                carry.Deliver(state);
                string f = (state.PointerPressed ? "P" : "") + (state.PointerReleased ? "R" : "");
                // An edge takes precedence over held, so a step that sees a press records P even
                // though the pointer is also down.
                seen.Add(f.Length > 0 ? f : state.PointerHeld ? "H" : "-");
            }
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Keys_and_the_pointer_position_hold_for_every_step_and_a_tap_is_seen_once()
    {
        var carry = new InputCarry([Key.Space, Key.Escape]);
        var state = new InputState();
        void Deliver(long frame) { state.BeginFrame(frame, 0f, 1f / 60f); carry.Deliver(state); }

        // Space goes down in a drawn frame that runs no step; the pointer moves on in the next one.
        carry.Pointer(false, false, false, new Vec2(10, 10), 1280, 720);
        // The first argument is an index into the key array given to the constructor: 0 is Space,
        // 1 is Escape.
        carry.Key(0, down: true, pressed: true, released: false);
        carry.Pointer(false, false, false, new Vec2(30, 40), 1280, 720);
        carry.Key(0, down: true, pressed: false, released: false);
        // Escape is tapped within a drawn frame that runs two steps.
        carry.Key(1, down: false, pressed: true, released: true);
        Deliver(0);
        Assert.Equal((true, true, new Vec2(30, 40)), (state.WasKeyPressed(Key.Space), state.IsKeyDown(Key.Space), state.PointerPosition));
        // Both edges of the tap arrive in one step while the key reads as up, so a game that polls
        // only IsKeyDown would miss it.
        Assert.Equal((true, true, false), (state.WasKeyPressed(Key.Escape), state.WasKeyReleased(Key.Escape), state.IsKeyDown(Key.Escape)));
        Deliver(1);
        // No new input came in between: the edge is spent, but the level and the position persist.
        Assert.Equal((false, true, new Vec2(30, 40)), (state.WasKeyPressed(Key.Space), state.IsKeyDown(Key.Space), state.PointerPosition));
        Assert.False(state.WasKeyPressed(Key.Escape) || state.WasKeyReleased(Key.Escape));

        carry.Key(0, down: false, pressed: false, released: true);
        Deliver(2);
        Assert.Equal((true, false), (state.WasKeyReleased(Key.Space), state.IsKeyDown(Key.Space)));
        Deliver(3);
        Assert.False(state.WasKeyReleased(Key.Space));
    }
}
