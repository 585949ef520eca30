/*
 * Drives an InputState by hand to pin down which values last for one frame and which persist. Each
 * test calls BeginFrame first and then feeds pointer and key events, as an input source would.
 */
using Kestrel.Platform.Input;
namespace Kestrel.Platform.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void Per_frame_flags_clear_at_the_next_frame_while_held_state_stays()
    {
        var s = new InputState();
        s.BeginFrame(0, 0, 1 / 60f);
        s.PointerDown(new Vec2(10, 20));
        s.KeyDown(Key.Space);
        Assert.Equal((true, false, true), (s.PointerPressed, s.PointerReleased, s.PointerHeld));
        Assert.True(s.WasKeyPressed(Key.Space));

        // Nothing is released in frame 0, so the second frame must drop the pressed flags but keep
        // the pointer and the key held.
        s.BeginFrame(1, 1 / 60f, 1 / 60f);
        s.PointerMove(new Vec2(15, 25));
        Assert.Equal((false, false, true), (s.PointerPressed, s.PointerReleased, s.PointerHeld));
        Assert.Equal(new Vec2(15, 25), s.PointerPosition);
        Assert.True(s.IsKeyDown(Key.Space));
        Assert.False(s.WasKeyPressed(Key.Space));
        Assert.Equal((1L, 1 / 60f), (s.Frame, s.DeltaTime));
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_count_as_both()
    {
        // A tap shorter than a frame must not get lost: pressed and released are both reported
        // although held is already false, and the pointer ends at the release point.
        var s = new InputState();
        s.BeginFrame(0, 0, 0.016f);
        s.PointerDown(new Vec2(1, 1));
        s.PointerUp(new Vec2(2, 2));
        s.KeyDown(Key.R);
        s.KeyUp(Key.R);

        Assert.Equal((true, true, false), (s.PointerPressed, s.PointerReleased, s.PointerHeld));
        Assert.Equal((true, true, false), (s.WasKeyPressed(Key.R), s.WasKeyReleased(Key.R), s.IsKeyDown(Key.R)));
        Assert.Equal(new Vec2(2, 2), s.PointerPosition);
    }
}
