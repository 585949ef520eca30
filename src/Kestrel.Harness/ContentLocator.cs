namespace Kestrel.Harness;

/// <summary>Finds the content folder and the per-user data folder.</summary>
public static class ContentLocator
{
    /// <summary>The nearest folder at or above <paramref name="start"/> that holds a "content" folder, as that content folder's path; null if none.</summary>
    public static string? FindContentRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Names a content folder to use instead of the one found next to the program (mods, tests).</summary>
    public const string ContentVariable = "KESTREL_CONTENT";

    /// <summary>
    /// The folder named by KESTREL_CONTENT, else the content folder above the program, else above the working
    /// folder, else "content" in the working folder.
    /// </summary>
    public static string ContentRoot() =>
        Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } chosen ? Path.GetFullPath(chosen)
        : FindContentRoot(AppContext.BaseDirectory) ?? FindContentRoot(Environment.CurrentDirectory) ?? Path.Combine(Environment.CurrentDirectory, "content");

    /// <summary>~/.local/share/kestrel on Linux (the platform's per-user data folder plus "kestrel").</summary>
    public static string DefaultDataDirectory()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.CurrentDirectory, ".local-data");
        return Path.Combine(baseDir, "kestrel");
    }
}
