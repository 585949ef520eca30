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
        Assert.Equal(["w2", "w3", "w4"], log.Recent.Select(e => e.Message));
        Assert.True(log.Contains(LogLevel.Warning, "w4"));
        Assert.False(log.Contains(LogLevel.Error, "w4"));
        Assert.Null(log.FilePath);
    }
}
