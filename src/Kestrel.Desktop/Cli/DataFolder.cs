namespace Kestrel.Desktop;

/// <summary>Checks and makes the folder given with --data-dir, so a bad one is refused before the game starts.</summary>
internal static class DataFolder
{
    /// <summary>What is wrong with <paramref name="path"/> as a data folder without touching the disk, or null.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--data-dir expects a folder, not an empty path.";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"--data-dir \"{path}\" is not a valid path.";
        if (File.Exists(path)) return $"--data-dir \"{path}\" is a file, not a folder.";
        return null;
    }

    /// <summary>
    /// Makes the folder if it is missing and checks that files can be written in it; returns the reason
    /// it is not usable, or null.
    /// </summary>
    public static string? Prepare(string path)
    {
        if (Problem(path) is { } problem) return problem;
        string probe = Path.Combine(path, $".kestrel-write-test-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(path);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"--data-dir \"{path}\" is not a usable folder: {e.Message}";
        }
    }
}
