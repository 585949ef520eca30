/*
 * Searches the disk on the first read of Root and serves later reads from the cached result.
 */
namespace Kestrel.Testing;

/// <summary>The repository's shipped content folder, found by walking up from the test binaries.</summary>
public static class RepositoryContent
{
    private static readonly Lazy<string> _root = new(Find);

    public static string Root => _root.Value;

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            // A content folder without the solution file beside it does not end the climb.
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")) && Directory.Exists(content)) return content;
        }
        // The Lazy caches this exception too, so later reads rethrow it without searching again.
        throw new DirectoryNotFoundException("No repository content folder above " + AppContext.BaseDirectory);
    }
}
