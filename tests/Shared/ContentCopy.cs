namespace Kestrel.Testing;

/// <summary>A throw-away copy of the shipped content folder, to break one file of it; deleted on dispose.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kestrel-content-" + Guid.NewGuid().ToString("N"));
        Copy(RepositoryContent.Root, Root);
    }

    /// <summary>Holds the "content" folder (and room for a data folder beside it).</summary>
    public string Folder { get; }

    public string Root => Path.Combine(Folder, "content");

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    public void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    /// <summary>Replaces the first match of the regular expression <paramref name="pattern"/> in the file; fails when there is none.</summary>
    public void Replace(string relative, string pattern, string to)
    {
        string text = Read(relative);
        var regex = new System.Text.RegularExpressions.Regex(pattern);
        if (!regex.IsMatch(text)) throw new InvalidOperationException($"{relative} has nothing matching {pattern} to replace.");
        Write(relative, regex.Replace(text, to, 1));
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
