namespace Kestrel.Platform.Tests.Services;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Log _log = new(echoToConsole: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string PrefsPath => _dir.File(PrefsStore.FileName);

    [Fact]
    public void Values_survive_a_save_and_reload_and_missing_keys_give_the_default()
    {
        var prefs = new PrefsStore(PrefsPath, _log);
        prefs.SetInt("qx_current_level", 7);
        prefs.SetInt("c_wallet_0", -3);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        var again = new PrefsStore(PrefsPath, _log);
        Assert.Equal(7, again.GetInt("qx_current_level"));
        Assert.Equal(-3, again.GetInt("c_wallet_0", 99));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(42, again.GetInt("absent", 42));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_intact()
    {
        var prefs = new PrefsStore(PrefsPath, _log);
        prefs.SetInt("qx_current_level", 3);
        prefs.Save();
        string before = File.ReadAllText(PrefsPath);

        prefs.SetInt("qx_current_level", 4);
        prefs.BeforeReplace = _ => throw new IOException("power lost");
        Assert.False(prefs.Save());

        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.True(_log.Contains(LogLevel.Error, "could not save"));
        // The next start ignores the orphaned temporary file and reads the old value.
        var restarted = new PrefsStore(PrefsPath, _log);
        Assert.Equal(3, restarted.GetInt("qx_current_level"));
        Assert.Equal(4, prefs.GetInt("qx_current_level"));
    }

    [Theory]
    [InlineData("{ \"qx_current_level\": 3, ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"qx_current_level\": \"three\" }")]
    [InlineData("{ \"qx_current_level\": 3.5 }")]
    [InlineData("{ \"big\": 5000000000 }")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_from_defaults(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var clock = new DateTime(2026, 12, 22, 23, 0, 0, DateTimeKind.Utc);

        var prefs = new PrefsStore(PrefsPath, _log, () => clock);

        Assert.Equal(0, prefs.Count);
        string aside = _dir.File("prefs.corrupt-20261222-230000.json");
        Assert.Equal(aside, prefs.RecoveredCorruptFile);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));
        Assert.True(_log.Contains(LogLevel.Warning, "starting from defaults"));

        // Saving afresh does not touch the kept copy; a second recovery in the same second gets its own name.
        prefs.SetInt("a", 1);
        prefs.Save();
        File.WriteAllText(PrefsPath, "garbage");
        var second = new PrefsStore(PrefsPath, _log, () => clock);
        Assert.Equal(_dir.File("prefs.corrupt-20261222-230000-1.json"), second.RecoveredCorruptFile);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void An_in_memory_store_writes_nothing()
    {
        var prefs = new PrefsStore();
        prefs.SetInt("k", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, prefs.GetInt("k"));
        Assert.Null(prefs.FilePath);
    }
}
