/*
 * Checks that a script gives the expected pointer and key state per frame, that a recorded session
 * replays to equal states, and that broken scripts are refused with the place of the error. Run
 * drives any input source through an InputState and captures one RecordedFrame per frame. The
 * replay test has its own loop instead, because there the time steps come from the recording.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Input;
namespace Kestrel.Platform.Tests.Input;

public sealed class InputReplayTests
{
    private const float FrameTime = 1 / 60f;

    /// <summary>
    /// Events are addressed by frame or by time, and some share a frame, so one poll has to apply
    /// several in order. The release at frame 8 has no "at" and therefore leaves the pointer where
    /// the last move put it.
    /// </summary>
    private const string Script = """
        { "type": "InputScript", "screen": [800, 600],
          "events": [
            { "frame": 2, "action": "press", "at": [400, 100] },
            { "frame": 3, "action": "move", "at": [380, 90] },
            { "frame": 3, "action": "keyDown", "key": "Space" },
            { "time": 0.1, "action": "move", "at": [300, 60] },
            { "time": 0.1, "action": "keyUp", "key": "Space" },
            { "frame": 8, "action": "release" },
            { "frame": 10, "action": "press", "at": [5, 5] },
            { "frame": 10, "action": "release", "at": [6, 6] } ] }
        """;

    /// <summary>
    /// Time is advanced before the frame begins, so frame f sees the end of its own step: with the
    /// default step, frame 0 sees 1/60 s and frame 5 sees 6/60 s.
    /// </summary>
    private static List<RecordedFrame> Run(IInputSource source, int frames, Func<int, float>? deltaTime = null)
    {
        var state = new InputState();
        var seen = new List<RecordedFrame>();
        float time = 0;
        for (int f = 0; f < frames; f++)
        {
            float dt = deltaTime?.Invoke(f) ?? FrameTime;
            time += dt;
            // The order matters: BeginFrame clears the flags of the previous frame, Poll sets
            // those of this one, and the capture must see both done.
            state.BeginFrame(f, time, dt);
            source.Poll(state, f, time);
            seen.Add(RecordedFrame.Capture(state));
        }
        return seen;
    }

    [Fact]
    public void A_script_sets_the_pointer_at_its_frames_and_times_and_keeps_it_between_events()
    {
        var input = new ScriptedInput(InputScript.Parse(Script));
        var frames = Run(input, 12);

        Assert.Equal((800, 600), (frames[0].ScreenWidth, frames[0].ScreenHeight));
        Assert.False(frames[1].Held);
        Assert.Equal((true, true, new Vec2(400, 100)), (frames[2].Pressed, frames[2].Held, frames[2].Position));
        Assert.Equal((false, true, new Vec2(380, 90)), (frames[3].Pressed, frames[3].Held, frames[3].Position));
        Assert.Equal(new Vec2(380, 90), frames[4].Position);
        // 0.1 s is reached at frame 5 (time 6/60).
        Assert.Equal(new Vec2(300, 60), frames[5].Position);
        Assert.NotEqual(0ul, frames[5].KeysReleased);
        Assert.Equal((true, false, new Vec2(300, 60)), (frames[8].Released, frames[8].Held, frames[8].Position));
        Assert.Equal((true, true, false), (frames[10].Pressed, frames[10].Released, frames[10].Held));
        Assert.True(input.IsFinished);
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_state_frame_by_frame()
    {
        using var dir = new TempDir();
        string path = dir.File("session.json");
        // The fixed seed repeats the same uneven steps of 0.01 to 0.03 s on every run, so the
        // script's timed events land on a frame that depends on the steps.
        var rng = new Random(7);
        var deltas = Enumerable.Range(0, 30).Select(_ => (float)(0.01 + rng.NextDouble() * 0.02)).ToArray();

        List<RecordedFrame> live;
        // The block disposes the recorder before the file is loaded below.
        using (var recorder = new InputRecorder(new ScriptedInput(InputScript.Parse(Script)), path, seed: 1234))
            live = Run(recorder, deltas.Length, f => deltas[f]);

        var replay = ReplayInput.Load(path);
        Assert.Equal((1234, 30), (replay.Seed, replay.FrameCount));

        var state = new InputState();
        var replayed = new List<RecordedFrame>();
        for (int f = 0; !replay.IsFinished; f++)
        {
            // The step is read before Poll because it belongs to the frame about to be replayed.
            // It must equal the recorded float exactly, without tolerance.
            float dt = replay.NextDeltaTime;
            Assert.Equal(deltas[f], dt);
            // Time is 0 here although the live run accumulated it, so the final comparison holds
            // only while neither the replay nor a captured frame depends on time.
            state.BeginFrame(f, 0, dt);
            replay.Poll(state, f, 0);
            replayed.Add(RecordedFrame.Capture(state));
        }

        Assert.Equal(live, replayed);
    }

    /// <summary>
    /// Each row breaks one rule. The expected path starts at $[0] for a bare array of events and at
    /// $.events[0] when the events sit inside an object.
    /// </summary>
    [Theory]
    [InlineData("""[ { "action": "press", "at": [1, 1] } ]""", "$[0]: an event needs exactly one of \"frame\" and \"time\"")]
    [InlineData("""[ { "frame": 1, "action": "press" } ]""", "$[0]: \"press\" needs \"at\"")]
    [InlineData("""[ { "frame": 1, "action": "keyDown", "key": "Spacebar" } ]""", "$[0].key: unknown key \"Spacebar\"")]
    [InlineData("""{ "events": [ { "frame": 1, "action": "move", "at": [1] } ] }""", "$.events[0].at: expected [x, y] (2 numbers)")]
    [InlineData("""{ "events": [], "speed": 2 }""", "$.speed: unknown key \"speed\"")]
    public void A_broken_script_is_reported(string json, string fragment)
    {
        var e = Assert.Throws<ContentException>(() => InputScript.Parse(json, "attempt.json"));
        Assert.Contains("attempt.json: " + fragment, e.Message, StringComparison.Ordinal);
    }
}
