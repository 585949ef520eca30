/*
 * Program entry: Main binds the play, solve, validate and bench commands to their code and returns
 * the exit code of the command line run. Play chooses the headless or the window app and turns
 * exceptions into a console line and an exit code. Validate audits the content folder without
 * starting either app.
 */
using Kestrel.Harness;
using Kestrel.Platform.Content;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = new HostLog();
        var root = CommandLine.Build(
            play: options => Play(options, log),
            solve: (levels, fixStars) => Tools.SolveCommand.Run(levels, Console.Out, Console.Error, save: true, fixStars: fixStars),
            validate: Validate,
            bench: levels => Tools.BenchCommand.Run(levels, Console.Out, Console.Error));
        return CommandLine.Run(root, args);
    }

    private static int Play(PlayOptions options, HostLog log)
    {
        // Prepare returns a problem text, or null when the folder is usable. It runs before an app
        // is constructed, and is skipped when no data directory was given.
        if (options.DataDirectory is { } data && DataFolder.Prepare(data) is { } problem)
        {
            Console.Error.WriteLine("kestrel: " + problem);
            return CommandLine.BadArguments;
        }
        try
        {
            return options.Headless ? new HeadlessApp(options, log).Run() : new WindowApp(options, log).Run();
        }
        catch (ContentException e) when (options.Replay is not null)
        {
            Console.Error.WriteLine($"kestrel: cannot read the replay {options.Replay}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (options.Replay is not null && e is IOException or UnauthorizedAccessException)
        {
            // The type pattern groups both exception types, so the replay condition applies to
            // each; without a replay they fall to the last handler.
            Console.Error.WriteLine($"kestrel: cannot open the replay {options.Replay}: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            // A fault outside the game's frames: one line here, the trace in the log file.
            using var file = new Log(options.DataDirectory ?? ContentLocator.DefaultDataDirectory(), echoToConsole: false);
            // Here the exit code comes from the fault, unlike the fixed 1 of the replay errors.
            var fault = RunFault.Of(e, file);
            Console.Error.WriteLine(fault.ConsoleLine);
            return fault.ExitCode;
        }
    }

    /// <summary>Loads every content file and prints one line per problem; exit 1 if there is any.</summary>
    private static int Validate()
    {
        string root = ContentLocator.ContentRoot();
        // Checked first because enumerating a missing folder would throw.
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"kestrel validate: no content folder at {Path.GetFullPath(root)}");
            return 1;
        }
        // Every file loads, every level list serves levels that load, spawn and fit a frame, fonts are sound.
        var errors = Modules.LevelSpawner.LevelContentAudit.Validate(root);
        // Problems go to stdout and the summary to stderr, so redirected output holds problem
        // lines alone. Two errors among 40 files print "40 content files, 2 errors" and exit with
        // 1.
        foreach (var line in errors) Console.WriteLine(line);
        int files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Count();
        Console.Error.WriteLine(errors.Count == 0 ? $"{files} content files, no errors" : $"{files} content files, {errors.Count} errors");
        return errors.Count == 0 ? 0 : 1;
    }
}
