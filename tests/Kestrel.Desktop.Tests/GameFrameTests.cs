/*
 * Checks that the game, started headless on an empty data directory and given no input, allocates
 * nothing per frame once it has settled.
 */
using Kestrel.Desktop;

namespace Kestrel.Desktop.Tests;

[Collection(TimingCollection.Name)]
public sealed class GameFrameTests
{
    [Fact]
    public void The_waiting_start_screen_of_the_first_level_allocates_nothing_per_frame()
    {
        string data = Directory.CreateTempSubdirectory("kestrel-frame-").FullName;
        try
        {
            var host = new GameHost(new PlayOptions { DataDirectory = data, Headless = true });
            host.Start();
            // 240 frames are 4 s of game time; stopping sooner could count start-up allocations in
            // the measurement.
            for (int i = 0; i < 240; i++) host.Frame(1 / 60f);   // start-up, game scene, level, tap-to-start screen

            Assert.Equal(0, SteadyState.BytesPerRound(() =>
            {
                for (int i = 0; i < 60; i++) host.Frame(1 / 60f);
            }));
        }
        finally
        {
            // Runs even when the assertion fails, so no temporary directory stays behind.
            Directory.Delete(data, recursive: true);
        }
    }
}
