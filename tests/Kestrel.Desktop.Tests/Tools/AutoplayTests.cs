/*
 * Checks saved-shot autoplay on one level in two ways. The first test goes through KestrelProcess
 * with the command-line flags and judges the run by its exit code and error text. The second
 * builds a GameHost here and stops after Autoplay.Prepare, checking the input it returns and the
 * line it logs. Both use a data directory of their own and delete it afterwards.
 */
using Kestrel.Desktop.Tools;
using Kestrel.Harness;

namespace Kestrel.Desktop.Tests.Tools;

/// <summary>--autoplay plays the level's saved shots once a headless game has seen them win, in the program's own run.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class AutoplayTests
{
    private const string Level = "levels/princess_000";

    [Fact]
    public void Autoplay_plays_the_solved_shots_in_a_headless_run()
    {
        string data = Path.Combine(Path.GetTempPath(), $"kestrel-autoplay-{Guid.NewGuid():N}");
        try
        {
            var r = KestrelProcess.Run(["--headless", "--autoplay", "--level", ShippedLevels.NumberOf(Level).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.Equal(0, r.ExitCode);
            Assert.Contains($"autoplay: {Level}  solved in 1 shots", r.Error);
            Assert.Contains("autoplay: round won", r.Error);
        }
        finally
        {
            // A run that failed early may have left no directory; deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Autoplay_plays_the_saved_solution_once_it_has_seen_it_win()
    {
        string data = Path.Combine(Path.GetTempPath(), $"kestrel-saved-autoplay-{Guid.NewGuid():N}");
        try
        {
            var log = new StringWriter();
            var host = new GameHost(new PlayOptions { Level = ShippedLevels.NumberOf(Level), Autoplay = true, Headless = true, DataDirectory = data }, new HostLog(log));

            Assert.IsType<AutoplayInput>(Autoplay.Prepare(host));
            // The expected shots are read from the content, not spelled out, so other saved shots
            // still pass as long as one shot wins.
            string saved = Shot.Format(SolutionFile.Read(host.Engine.Content!, Level)!);
            Assert.Contains($"autoplay: {Level}  solved in 1 shots: {saved} (the saved solution, checked in", log.ToString());
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
