using Kestrel.Platform.Core;
namespace Kestrel.Platform.Content;

/// <summary>Loads every JSON file under a content root and reports each problem on one line.</summary>
public static class ContentValidator
{
    /// <summary>
    /// One line per problem, "<c>file: $.path: message</c>", sorted by file; empty when all content loads.
    /// A broken file that others include is reported once, under its own name.
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot, ComponentRegistry registry, LayerSettings layers)
    {
        var problems = new List<string>();
        if (!Directory.Exists(contentRoot))
        {
            problems.Add($"{contentRoot}: the content folder does not exist");
            return problems;
        }
        var loader = new ContentLoader(contentRoot, registry, layers);
        var files = Directory.GetFiles(contentRoot, "*" + ContentLoader.Extension, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string key = loader.KeyOf(file);
            string? problem = null;
            try
            {
                loader.Load(key);
            }
            catch (ContentException e)
            {
                problem = e.Message;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = $"{ContentLoader.FileOf(key)}: unexpected {e.GetType().Name}: {e.Message}";
            }
            if (problem is not null && seen.Add(problem)) problems.Add(problem);
        }
        AddFontProblems(contentRoot, problems);
        return problems;
    }

    /// <summary>Font files are handed to a native rasteriser that crashes on a broken one; each is checked here.</summary>
    private static void AddFontProblems(string contentRoot, List<string> problems)
    {
        var fonts = Directory.GetFiles(contentRoot, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .ToArray();
        Array.Sort(fonts, StringComparer.Ordinal);
        foreach (var font in fonts)
            if (FontFileCheck.Problem(font) is { } problem)
                problems.Add($"{Path.GetRelativePath(contentRoot, font).Replace('\\', '/')}: {problem}");
    }

    /// <summary>Validates with the content's own layers file (or the defaults), as <c>kestrel validate</c> does.</summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot, ComponentRegistry registry)
    {
        LayerSettings layers;
        try
        {
            layers = LayerSettingsLoader.Load(contentRoot);
        }
        catch (ContentException e)
        {
            var problems = new List<string> { e.Message };
            problems.AddRange(ValidateAll(contentRoot, registry, new LayerSettings()));
            return problems.Distinct(StringComparer.Ordinal).ToList();
        }
        return ValidateAll(contentRoot, registry, layers);
    }
}
