/*
 * Feeds scripted pointer samples, one per frame, to a fresh PointerLatch and compares the edges it
 * reports with an expected string. Each entry of Cases becomes one run of the theory, which calls
 * Update once per sample and reads Pressed, Released and Held before the next. The latch carries
 * state between frames, so the order of samples within a case matters.
 */
using Kestrel.Desktop;

namespace Kestrel.Desktop.Tests;

public sealed class PointerLatchTests
{
    // One frame's sample: button down, window press event, window release event, raw presses, raw releases.
    public sealed record Sample(bool Down, bool PressEvent = false, bool ReleaseEvent = false, int RawPresses = 0, int RawReleases = 0);

    /// <summary>
    /// The last string has one token per sample: P for a press, R for a release, PR for both in one
    /// frame, H for held without an edge, - for nothing. In the straddling case the lone raw press
    /// gives -, and the raw release one frame later gives PR.
    /// </summary>
    public static TheoryData<string, Sample[], string> Cases => new()
    {
        {
            "ordinary click over several frames",
            [new(false), new(true, PressEvent: true, RawPresses: 1), new(true), new(false, ReleaseEvent: true, RawReleases: 1), new(false)],
            "- P H R -"
        },
        {
            "click inside one frame, seen only by the raw source",
            [new(false), new(false, RawPresses: 1, RawReleases: 1), new(false)],
            "- PR -"
        },
        {
            "quick click whose raw events straddle two frames",
            [new(false, RawPresses: 1), new(false, RawReleases: 1), new(false)],
            "- PR -"
        },
        {
            "raw press arrives a frame before the window sees it: no double press",
            [new(false, RawPresses: 1), new(true, PressEvent: true), new(false, ReleaseEvent: true, RawReleases: 1), new(false)],
            "- P R -"
        },
        {
            "window saw press and release in the same frame but the state is up",
            [new(false), new(false, PressEvent: true, ReleaseEvent: true, RawPresses: 1, RawReleases: 1), new(false)],
            "- PR -"
        },
        {
            "down state alone without events still gives edges",
            [new(true), new(true), new(false)],
            "P H R"
        },
        {
            "a stray raw press that never completes expires",
            [new(false, RawPresses: 1), new(false), new(false), new(false), new(false), new(false, RawReleases: 1)],
            "- - - - - -"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_see_the_expected_edges(string name, Sample[] samples, string expected)
    {
        _ = name;
        var latch = new PointerLatch();
        var seen = new List<string>();
        foreach (var s in samples)
        {
            latch.Update(s.Down, s.PressEvent, s.ReleaseEvent, s.RawPresses, s.RawReleases);
            string frame = (latch.Pressed ? "P" : "") + (latch.Released ? "R" : "");
            // Edges take precedence over the held state: a frame with a press reads P even if Held
            // is true as well.
            if (frame.Length == 0) frame = latch.Held ? "H" : "-";
            seen.Add(frame);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }
}
