/*
 * Checks PrefsStore, a map of integer values kept in a JSON file, for what it must guarantee:
 * values survive a reload, a failed save leaves the old file alone, and a damaged file is moved
 * aside instead of lost or fatal. The usual pattern is to put chosen content at PrefsPath,
 * construct a store, which loads at once, and then inspect its values, the folder and the log. The
 * stores share _log, so warning counts add up within a test unless ClearRecent is called.
 */
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Services;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// No folder is given, so entries are read back from the log's recent list rather than from a
    /// file.
    /// </summary>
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
        // The default of 99 differs from the stored value, so falling back to it would show.
        Assert.Equal(-3, again.GetInt("c_wallet_0", 99));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(42, again.GetInt("absent", 42));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Saves_asked_for_during_a_frame_reach_the_disk_in_one_write_when_it_ends()
    {
        // The engine builds its own store under DataDirectory. The last check reads that same file
        // through PrefsPath.
        var engine = new Kestrel.Platform.Core.Engine(new Kestrel.Platform.Core.EngineOptions { DataDirectory = _dir.Path, LogToConsole = false });
        int writes = 0;
        // The hook runs when a finished temporary file is about to replace the real one, so it
        // counts writes that get that far.
        engine.Prefs.BeforeReplace = _ => writes++;
        engine.Frame(0.016f);
        Assert.Equal(0, writes);

        // A win: coins, stars and progress, each asking for a save.
        foreach (var (key, value) in new[] { ("c_wallet_0", 30), ("stars_1", 3), ("qx_current_level", 2) })
        {
            engine.Prefs.SetInt(key, value);
            engine.Prefs.SaveAtFrameEnd();
        }
        // The three requests only mark a save as due; the write waits for Frame.
        Assert.True(engine.Prefs.SaveDue);
        engine.Frame(0.016f);
        // A second frame shows that the request was cleared, as the count must stay at one.
        engine.Frame(0.016f);

        Assert.Equal(1, writes);
        Assert.False(engine.Prefs.SaveDue);
        // Once warm, a save reuses its buffers: what is left is the file handle (~128 B).
        engine.Prefs.Save();
        // The Save just above has warmed the buffers, so only the following one is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Prefs.Save();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 512);

        var again = new PrefsStore(PrefsPath, _log);
        Assert.Equal((30, 3, 2), (again.GetInt("c_wallet_0"), again.GetInt("stars_1"), again.GetInt("qx_current_level")));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_intact()
    {
        var prefs = new PrefsStore(PrefsPath, _log);
        prefs.SetInt("qx_current_level", 3);
        prefs.Save();
        string before = File.ReadAllText(PrefsPath);

        prefs.SetInt("qx_current_level", 4);
        // Throwing here stops the save after the temporary file is written but before the rename.
        // Save catches the exception, logs it and returns false.
        prefs.BeforeReplace = _ => throw new IOException("power lost");
        Assert.False(prefs.Save());

        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.True(_log.Contains(LogLevel.Error, "could not save"));
        // The next start ignores the orphaned temporary file and reads the old value.
        var restarted = new PrefsStore(PrefsPath, _log);
        Assert.Equal(3, restarted.GetInt("qx_current_level"));
        // A failed save does not undo the value in memory: the running store holds 4 while the
        // disk still holds 3.
        Assert.Equal(4, prefs.GetInt("qx_current_level"));
    }

    /// <summary>
    /// The cases are cut-off JSON, an empty file, a root that is not a map, a string, a fraction,
    /// and 5000000000, which exceeds the 32-bit maximum of 2147483647. None of them leaves a sound
    /// entry to keep, hence the count of zero.
    /// </summary>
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
        // The moved file is named after this clock, so a fixed time makes the name predictable and
        // lets two recoveries collide on purpose.
        var clock = new DateTime(2026, 12, 22, 23, 0, 0, DateTimeKind.Utc);

        var prefs = new PrefsStore(PrefsPath, _log, () => clock);

        Assert.Equal(0, prefs.Count);
        string aside = _dir.File("prefs.corrupt-20261222-230000.json");
        Assert.Equal(aside, prefs.RecoveredCorruptFile);
        Assert.Equal(content, File.ReadAllText(aside));
        // With nothing kept, no new file is written until the next Save.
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

    /// <summary>A prefs file as the game leaves it after a few levels.</summary>
    private static readonly Dictionary<string, int> Played = new()
    {
        ["Turorial"] = 2,
        ["c_wallet_0"] = 130,
        ["c_wallet_1"] = 30,
        ["qx_current_level"] = 4,
        ["M_QX_SHUFFLE_last_id_value_levels_collection"] = 9,
        ["M_QX_SHUFFLE_last_value_levels_collection"] = -1,
    };

    /// <summary>
    /// Goes through a real Save, so the returned bytes carry the checksum that the tampering tests
    /// rely on.
    /// </summary>
    private byte[] SavedPlayedFile()
    {
        var prefs = new PrefsStore(PrefsPath, _log);
        foreach (var (k, v) in Played) prefs.SetInt(k, v);
        Assert.True(prefs.Save());
        return File.ReadAllBytes(PrefsPath);
    }

    /// <summary>
    /// Counts warnings and errors together but leaves out Info, so other notes from the store do
    /// not disturb the totals.
    /// </summary>
    private int Warnings() => _log.Recent.Count(e => e.Level != LogLevel.Info && e.Message.StartsWith("Prefs:", StringComparison.Ordinal));

    [Fact]
    public void Every_single_byte_change_of_a_saved_file_loads_the_same_values_or_is_moved_aside_with_one_warning()
    {
        byte[] original = SavedPlayedFile();
        // The fixed seed repeats the same 400 changes on each run, and the change text names the
        // one that failed.
        var random = new Random(20261225);
        int sameValues = 0, movedAside = 0;
        for (int i = 0; i < 400; i++)
        {
            byte[] mutated = (byte[])original.Clone();
            int at = random.Next(mutated.Length);
            // The loop below redraws until the byte differs from this one, so no round tests an
            // unchanged file.
            byte was = mutated[at];
            // Every fourth change writes blank space, the one kind of change that keeps the same values.
            do mutated[at] = i % 4 == 0 ? " \t\r\n"u8[random.Next(4)] : (byte)random.Next(256); while (mutated[at] == was);
            // Clears out the previous round's file and moved-aside copies, so the existence check
            // below speaks for this round alone.
            foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
            File.WriteAllBytes(PrefsPath, mutated);
            _log.ClearRecent();
            string change = $"byte {at} '{(char)was}' -> 0x{mutated[at]:x2}";

            var prefs = new PrefsStore(PrefsPath, _log);

            // Loading has two permitted outcomes: a recovery, where entries may be missing but
            // never wrong, or a clean load with every value intact.
            if (prefs.RecoveredCorruptFile is { } aside)
            {
                movedAside++;
                Assert.True(Warnings() == 1, change);
                Assert.Equal(mutated, File.ReadAllBytes(aside));
                // Whatever is kept is what the game wrote, and it is on the disk again at once.
                foreach (var (k, v) in Played) Assert.True(!prefs.HasKey(k) || prefs.GetInt(k) == v, change);
                // Kept entries are written back during loading; when none are kept, the path stays
                // empty.
                Assert.Equal(prefs.Count > 0, File.Exists(PrefsPath));
            }
            else
            {
                sameValues++;
                Assert.True(Warnings() == 0, change);
                Assert.True(Played.Count == prefs.Count, change);
                // No stored value equals int.MinValue, so a missing key cannot pass for a correct
                // one.
                foreach (var (k, v) in Played) Assert.True(prefs.GetInt(k, int.MinValue) == v, change);
                // A clean load leaves the file as it was, even where its blank space differs.
                Assert.Equal(mutated, File.ReadAllBytes(PrefsPath));
            }
        }
        // Both outcomes are exercised: spaces and line ends change nothing, the rest is noticed.
        Assert.InRange(sameValues, 5, 395);
        Assert.InRange(movedAside, 5, 395);
    }

    /// <summary>
    /// 0xFF never occurs in UTF-8, 0xC3 needs a continuation byte but meets a quote, and ED A0 80
    /// would encode a surrogate, which UTF-8 forbids.
    /// </summary>
    [Theory]
    [InlineData("{ \"qx_current_level\": 3, \"\xff\": 1 }")]
    [InlineData("{ \"qx_current_level\": \"\xc3\" }")]
    [InlineData("{ \"\xed\xa0\x80\": 1 }")]
    public void A_file_that_is_not_valid_utf8_is_moved_aside_not_fatal(string latin1)
    {
        // Latin-1 maps each character up to U+00FF to the byte of the same number, so the escapes
        // reach the disk as raw bytes.
        byte[] bytes = System.Text.Encoding.Latin1.GetBytes(latin1);
        File.WriteAllBytes(PrefsPath, bytes);

        var prefs = new PrefsStore(PrefsPath, _log);

        // The first case also holds a well-formed entry, yet nothing is kept: bad encoding rejects
        // the file as a whole.
        Assert.Equal(0, prefs.Count);
        Assert.Equal(bytes, File.ReadAllBytes(prefs.RecoveredCorruptFile!));
        Assert.True(_log.Contains(LogLevel.Warning, "not valid UTF-8"));
    }

    /// <summary>
    /// These files parse as JSON and have no checksum, so they are judged entry by entry. A key
    /// given twice loses both values, since neither 3 nor 9 can be preferred. 2147483648 is one
    /// past the maximum, and 1e3 is refused for its notation although it equals 1000.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": 1, \"qx_current_level\": 3, \"qx_current_level\": 9 }", "given twice")]
    [InlineData("{ \"a\": 1, \"b\": \"x\" }", "\"b\" is not a 32-bit integer")]
    [InlineData("{ \"a\": 1, \"b\": { \"c\": 2 } }", "\"b\" is not a 32-bit integer")]
    [InlineData("{ \"a\": 1, \"b\": 2147483648 }", "\"b\" is not a 32-bit integer")]
    [InlineData("{ \"a\": 1, \"b\": 1e3 }", "\"b\" is not a 32-bit integer")]
    [InlineData("{ \"a\": 1, \"#b\": 1 }", "unknown entry")]
    public void A_map_with_bad_entries_keeps_the_sound_ones_writes_them_back_and_moves_the_original_aside(string content, string problem)
    {
        File.WriteAllText(PrefsPath, content);

        var prefs = new PrefsStore(PrefsPath, _log);

        Assert.Equal(1, prefs.Count);
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Equal(content, File.ReadAllText(prefs.RecoveredCorruptFile!));
        Assert.Equal(1, Warnings());
        Assert.True(_log.Contains(LogLevel.Warning, problem), string.Join("\n", _log.Recent));
        Assert.True(_log.Contains(LogLevel.Warning, "keeping its 1 sound entries (a)"));
        // The kept entries survive a restart that saves nothing, with no second warning.
        var restarted = new PrefsStore(PrefsPath, _log);
        Assert.Equal(1, restarted.GetInt("a"));
        Assert.Null(restarted.RecoveredCorruptFile);
        // Both stores write to the same log, so a total still at one means the restart added no
        // warning.
        Assert.Equal(1, Warnings());
    }

    /// <summary>
    /// Each edit leaves valid JSON with integer values, so nothing but the checksum can reveal it.
    /// </summary>
    [Theory]
    [InlineData("\"qx_current_level\"", "\"qx_current_levex\"")]
    [InlineData(": 4", ": 5")]
    [InlineData(": 4", ":-4")]
    public void A_saved_file_changed_outside_the_game_is_noticed_by_its_checksum(string from, string to)
    {
        SavedPlayedFile();
        // Replace does nothing when the text is absent, so these cases depend on Save putting a
        // space after the colon.
        File.WriteAllText(PrefsPath, File.ReadAllText(PrefsPath).Replace(from, to, StringComparison.Ordinal));

        var prefs = new PrefsStore(PrefsPath, _log);

        // Unlike a file with bad entries, one that fails its checksum gives up all its values.
        Assert.Equal(0, prefs.Count);
        Assert.NotNull(prefs.RecoveredCorruptFile);
        Assert.True(_log.Contains(LogLevel.Warning, "checksum"));
    }

    [Fact]
    public void A_file_without_a_checksum_from_an_older_build_loads_and_gains_one_on_save()
    {
        File.WriteAllText(PrefsPath, "{ \"qx_current_level\": 3, \"c_wallet_0\": 30 }");
        var prefs = new PrefsStore(PrefsPath, _log);
        Assert.Equal(3, prefs.GetInt("qx_current_level"));
        Assert.Equal(0, Warnings());
        // The checksum is stored beside the values but stays hidden from callers, who cannot set
        // it either. That is why the reloaded count below is 2 and not 3.
        Assert.False(prefs.HasKey(PrefsStore.ChecksumKey));
        Assert.Throws<ArgumentException>(() => prefs.SetInt(PrefsStore.ChecksumKey, 1));

        prefs.Save();
        Assert.Contains(PrefsStore.ChecksumKey, File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        Assert.Equal(2, new PrefsStore(PrefsPath, _log).Count);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    public async Task A_path_that_is_not_a_regular_file_is_left_alone_and_the_store_runs_from_defaults(string kind)
    {
        // /dev/zero never reaches an end, so reading it whole would not finish.
        string path = kind switch
        {
            "fifo" => MakeFifo(PrefsPath),
            "folder" => Directory.CreateDirectory(PrefsPath).FullName,
            _ => "/dev/zero",
        };
        if (!Path.Exists(path)) return; // no mkfifo or /dev here

        // A FIFO would block the read until someone writes to it.
        var prefs = await Task.Run(() => new PrefsStore(path, _log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(prefs.IsDetached);
        Assert.Equal(0, prefs.Count);
        Assert.True(_log.Contains(LogLevel.Warning, "not a regular file"));
        prefs.SetInt("qx_current_level", 2);
        // A detached store refuses to save but goes on serving values from memory.
        Assert.False(prefs.Save());
        Assert.Equal(2, prefs.GetInt("qx_current_level"));
        Assert.True(Path.Exists(path));
        Assert.Null(prefs.RecoveredCorruptFile);
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.False(File.Exists(path + ".tmp") && kind != "device");
    }

    /// <summary>
    /// The exit code is not read; the caller checks that the path exists before going on.
    /// </summary>
    private static string MakeFifo(string path)
    {
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        return path;
    }

    [Fact]
    public void An_in_memory_store_writes_nothing()
    {
        var prefs = new PrefsStore();
        prefs.SetInt("k", 1);
        // Having no file counts as success, unlike the detached store, whose Save returns false.
        Assert.True(prefs.Save());
        Assert.Equal(1, prefs.GetInt("k"));
        Assert.Null(prefs.FilePath);
    }
}
