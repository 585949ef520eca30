using Kestrel.Platform.Core;
namespace Kestrel.Platform.Content;

/// <summary>Slash-separated node paths relative to a template root; "" and "." are the root itself.</summary>
internal static class NodePaths
{
    public static string Normalize(string path)
    {
        path = path.Trim();
        if (path == ".") return "";
        if (path.StartsWith("./", StringComparison.Ordinal)) path = path[2..];
        return path.Trim('/');
    }

    public static SceneNode? Resolve(SceneNode root, string normalizedPath) =>
        normalizedPath.Length == 0 ? root : root.Find(normalizedPath);

    /// <summary>Says how far the path got and what was there instead; <paramref name="rootLabel"/> names the start for the message (the template root by default).</summary>
    public static string DescribeMiss(SceneNode root, string path, string? rootLabel = null)
    {
        var node = root;
        string walked = "";
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneNode? next = null;
            foreach (var c in node.Children)
                if (c.Name == part) { next = c; break; }
            if (next is null)
            {
                var names = new List<string>();
                foreach (var c in node.Children) names.Add(c.Name);
                string where = walked.Length == 0 ? rootLabel ?? $"the template root \"{root.Name}\"" : $"\"{walked}\"";
                string has = names.Count == 0 ? "it has no children" : "its children: " + string.Join(", ", names);
                return $"no node at path \"{path}\": {where} has no child \"{part}\" ({has})";
            }
            walked = walked.Length == 0 ? part : walked + "/" + part;
            node = next;
        }
        return $"no node at path \"{path}\"";
    }
}
