using Kestrel.Platform.Core;

namespace Modules.ViewHub;

/// <summary>Says what an <see cref="IAuthoredReferences"/> template is missing: to the log as it spawns, or to the audit.</summary>
public static class AuthoredReferences
{
    [ThreadStatic] private static List<string>? t_scratch;

    /// <summary>Logs one error per missing reference of <paramref name="element"/>, naming its node.</summary>
    public static void LogMissing<T>(T element) where T : SceneBehaviour, IAuthoredReferences
    {
        var missing = t_scratch ??= [];
        missing.Clear();
        element.FindMissing(missing);
        if (missing.Count == 0) return;
        var log = element.Engine?.Log;
        foreach (var line in missing) log?.Error(Describe(element, line));
        missing.Clear();
    }

    /// <summary>The log line for one missing reference of <paramref name="element"/>.</summary>
    public static string Describe(SceneBehaviour element, string missing) =>
        $"{element.GetType().Name} on '{element.Node.Path}': {missing}";

    /// <summary>Appends one problem per missing reference under <paramref name="root"/>, prefixed by <paramref name="file"/>.</summary>
    public static void Audit(SceneNode root, string file, List<string> problems)
    {
        var templates = new List<IAuthoredReferences>();
        root.GetComponentsInChildren(templates, includeInactive: true);
        var missing = new List<string>();
        foreach (var template in templates)
        {
            missing.Clear();
            template.FindMissing(missing);
            if (template is not SceneBehaviour element) continue;
            foreach (var line in missing) problems.Add($"{file}: {element.Node.Path}: {element.GetType().Name}: {line}");
        }
    }
}
