using Kestrel.Platform;

namespace Kestrel.Desktop.Tools;

/// <summary>`kestrel solve [LEVEL...]`: one line per level on stdout, timings on stderr; exit 1 if any is unsolved.</summary>
public static class SolveCommand
{
    public static int Run(IReadOnlyList<string> names, TextWriter output, TextWriter errors, SessionOptions? options = null)
    {
        var session = new GameSession(options);
        IReadOnlyList<string> keys;
        try { keys = LevelList.Resolve(ContentOf(session.Options), names); }
        catch (ArgumentException e)
        {
            errors.WriteLine($"kestrel solve: {e.Message}");
            return 1;
        }
        var solver = new LevelSolver(session);
        bool all = true;
        foreach (string key in keys)
        {
            SolveResult result;
            try { result = solver.Solve(key); }
            catch (InvalidOperationException e)
            {
                errors.WriteLine($"kestrel solve: {key}: {e.Message}");
                output.WriteLine($"{key}  UNSOLVED");
                all = false;
                continue;
            }
            output.WriteLine(result.Line);
            output.Flush();
            errors.WriteLine(result.Timing);
            all &= result.Solved;
        }
        return all ? 0 : 1;
    }

    /// <summary>The content as the harness reads it, for the level list.</summary>
    internal static ContentLoader ContentOf(SessionOptions options)
    {
        string root = options.ContentRoot ?? ContentLocator.ContentRoot();
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Kestrel.Game.Core.EcsStartup).Assembly);
        return ContentLoader.Create(root, registry);
    }
}
