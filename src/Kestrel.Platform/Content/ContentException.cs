namespace Kestrel.Platform.Content;

/// <summary>
/// A content file that cannot be loaded. The message reads "<c>file: $.json.path: what was expected, what was found</c>".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string detail, Exception? inner = null)
        : base(Compose(file, jsonPath, detail), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Detail = detail;
    }

    /// <summary>The file, relative to the content root where it has one (for example "prefabs/crate.json").</summary>
    public string File { get; }

    /// <summary>Where in the file, like <c>$.children[2].components[0].Radius</c>.</summary>
    public string JsonPath { get; }

    /// <summary>What was expected and what was found.</summary>
    public string Detail { get; }

    private static string Compose(string file, string jsonPath, string detail) =>
        string.IsNullOrEmpty(jsonPath) ? $"{file}: {detail}" : $"{file}: {jsonPath}: {detail}";
}
