/*
 * Checks that the demo diorama, run headless with its presentation, stops allocating once warm,
 * and that it really presented something while being measured.
 */
using Kestrel.Desktop;

namespace Kestrel.Desktop.Tests;

[Collection(TimingCollection.Name)]
public sealed class DemoFrameTests
{
    [Fact]
    public void Demo_frame_with_presentation_allocates_nothing_once_warm()
    {
        var host = new GameHost(new PlayOptions { DataDirectory = Path.GetTempPath(), Headless = true });
        new DemoDiorama().Build(host.Engine);
        // 300 frames of 1/60 s play 5 s of game time, so one-off allocations happen before the
        // measurement.
        for (int i = 0; i < 300; i++) host.Frame(1 / 60f);   // bursts, cone rebuilds and buffers grown
        Thread.Sleep(200);                                   // let hot methods be recompiled optimised
        for (int i = 0; i < 300; i++) host.Frame(1 / 60f);

        Assert.Equal(0, SteadyState.BytesPerRound(() =>
        {
            for (int i = 0; i < 100; i++) host.Frame(1 / 60f);
        }));

        // Zero bytes would also be the result of an empty scene, so these checks prove that
        // meshes, lines and a camera were there.
        var scene = host.Presentation.Scene;
        Assert.NotEmpty(scene.Meshes);
        Assert.Equal(2, scene.Polylines.Count);
        Assert.Single(scene.RuntimeMeshes);
        Assert.NotNull(host.Presentation.Camera.ActiveRig);
        Assert.All(scene.Meshes, m => Assert.True(m.IsVisible, $"{m.Node.Path} is outside the demo's view"));
    }
}
