/*
 * Checks Log's three outputs: the file on disk, the bounded list of recent entries and the
 * MessageLogged event. File tests give it a TempDir and read the file back, in most cases after
 * the log is disposed, while ring tests pass a null folder. Small values for capacity and
 * maxFileBytes make dropping, rotation and the size cap happen within a few messages.
 */
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Services;

public sealed class LogTests
{
    [Fact]
    public void Messages_are_appended_to_the_log_file_with_their_level_and_colour_tags_kept()
    {
        using var dir = new TempDir();
        const string failure = "<color=darkblue>LevelSpawner:</color> Keyed load operation failed <color=red>FailedAdress: levels/x</color>";
        using (var log = new Log(dir.Path, echoToConsole: false))
        {
            log.Info("first");
            log.Error(failure);
            // Flushed per message: readable while the log is still open.
            string live = File.ReadAllText(dir.File(Log.FileName));
            Assert.Contains("[error] " + failure, live, StringComparison.Ordinal);
        }
        using (var log = new Log(dir.Path, echoToConsole: false))
            log.Warning("second run");

        // Two lines come from the first run and one from the second, so reopening the log appends
        // instead of truncating.
        var lines = File.ReadAllLines(dir.File(Log.FileName));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] first", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[warning] second run", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Recent_keeps_the_last_entries_in_order_and_the_event_sees_each_one()
    {
        var seen = new List<LogEntry>();
        using var log = new Log(null, echoToConsole: false, capacity: 3);
        log.MessageLogged += seen.Add;
        for (int i = 0; i < 5; i++) log.Warning("w" + i);

        Assert.Equal(5, seen.Count);
        // With room for three, w0 and w1 have been pushed out, although the event saw all five.
        Assert.Equal(["w2", "w3", "w4"], log.Recent.Select(e => e.Message));
        Assert.True(log.Contains(LogLevel.Warning, "w4"));
        // A match needs the level as well as the text.
        Assert.False(log.Contains(LogLevel.Error, "w4"));
        Assert.Null(log.FilePath);
    }

    [Fact]
    public void The_file_is_rotated_at_its_size_cap_keeping_one_previous_file()
    {
        using var dir = new TempDir();
        string line = new('x', 100);
        // Each message is 104 characters before its prefix and line end, so 100 of them exceed
        // 10,400 bytes and pass the 4096 cap more than once. That gives a second old file the
        // chance to appear.
        using (var log = new Log(dir.Path, echoToConsole: false, capacity: 8, maxFileBytes: 4096))
            for (int i = 0; i < 100; i++) log.Info($"{i:D3} {line}");

        var current = new FileInfo(dir.File(Log.FileName));
        var previous = new FileInfo(dir.File(Log.FileName + ".1"));
        Assert.InRange(current.Length, 1, 4096);
        // The lower bound shows that rotation waits until the file is nearly full.
        Assert.InRange(previous.Length, 3000, 4096);
        Assert.EndsWith("099 " + line, File.ReadAllLines(current.FullName)[^1], StringComparison.Ordinal);
        Assert.False(File.Exists(dir.File(Log.FileName + ".2")));

        // A run that starts on a full file starts a new one; what was there becomes the previous file.
        string full = File.ReadAllText(current.FullName);
        File.AppendAllText(current.FullName, new string('y', 4096) + "\n");
        using (var log = new Log(dir.Path, echoToConsole: false, capacity: 8, maxFileBytes: 4096))
            log.Info("next run");
        // The old text is only a prefix, because the padding of y characters was rotated along
        // with it.
        Assert.StartsWith(full, File.ReadAllText(previous.FullName), StringComparison.Ordinal);
        Assert.Single(File.ReadAllLines(current.FullName));
    }

    [Fact]
    public void Runs_one_after_another_never_grow_the_log_past_twice_its_cap()
    {
        using var dir = new TempDir();
        for (int run = 0; run < 30; run++)
        {
            using var log = new Log(dir.Path, echoToConsole: false, capacity: 8, maxFileBytes: 2048);
            for (int i = 0; i < 20; i++) log.Info($"run {run} line {i} " + new string('z', 40));
        }
        // The runs log over 30,000 bytes in total. Summing the whole folder also counts any stray
        // extra file, so only a current and one previous file of 2048 bytes can fit.
        long total = Directory.GetFiles(dir.Path).Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1024, 2 * 2048);
    }

    [Fact]
    public void A_repeated_error_is_written_once_then_counted_while_the_event_and_ring_see_every_one()
    {
        using var dir = new TempDir();
        const string fault = "FieldOfView on 'Level/Gunner': System.ArgumentException: origin must be finite\n   at PhysicsWorld.Raycast()";
        var seen = 0;
        using (var log = new Log(dir.Path, echoToConsole: false, capacity: 8))
        {
            log.MessageLogged += _ => seen++;
            for (int frame = 0; frame < 3000; frame++)
            {
                log.Error(fault);
                // A different error between the repeats must not reset the count: the tenfold
                // notice is still expected exactly once.
                if (frame == 5) log.Error("another fault");
                if (frame % 1000 == 0) log.Info("a frame note");
            }
            Assert.True(log.Contains(LogLevel.Error, "origin must be finite"));
        }

        // 3000 faults, one other fault and three notes at frames 0, 1000 and 2000 make 3004.
        Assert.Equal(3004, seen);
        string text = File.ReadAllText(dir.File(Log.FileName));
        // The fragment includes the stack line, which the repeat notices leave out, so it matches
        // only the full first copy.
        Assert.Equal(1, Count(text, "origin must be finite\n   at PhysicsWorld.Raycast()"));
        Assert.Equal(1, Count(text, "another fault"));
        Assert.Equal(3, Count(text, "a frame note"));
        // The word after the number keeps this from matching a notice for 100 or 1000 repeats.
        Assert.Equal(1, Count(text, "(repeated 10 times so far"));
        Assert.Equal(1, Count(text, "(repeated 1000 times so far, further repeats are counted) FieldOfView on 'Level/Gunner': System.ArgumentException: origin must be finite\n"));
        Assert.InRange(text.Length, 100, 2000);
    }

    [Fact]
    public async Task A_log_path_that_is_a_fifo_does_not_block_start_up()
    {
        using var dir = new TempDir();
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", [dir.File(Log.FileName)]);
        mkfifo.WaitForExit();
        // Opening a FIFO can block until its other end is opened. Building the log on another
        // thread with a time limit turns such a hang into a failed test.
        using var log = await Task.Run(() => new Log(dir.Path, echoToConsole: false)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(log.FilePath);
        log.Error("still logged to the ring");
        Assert.True(log.Contains(LogLevel.Error, "still logged"));
    }

    private static int Count(string text, string fragment)
    {
        int n = 0;
        // The search resumes one character after each hit, so overlapping occurrences are counted
        // too.
        for (int at = text.IndexOf(fragment, StringComparison.Ordinal); at >= 0; at = text.IndexOf(fragment, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
