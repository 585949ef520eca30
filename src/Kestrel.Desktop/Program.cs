using Kestrel.Platform;

namespace Kestrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = new HostLog();
        var root = CommandLine.Build(
            play: options => Play(options, log),
            solve: _ => NotYet("solve"),
            validate: () => NotYet("validate"),
            bench: () => NotYet("bench"));
        return root.Parse(args).Invoke();
    }

    private static int Play(PlayOptions options, HostLog log)
    {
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
            Console.Error.WriteLine($"kestrel: cannot open the replay {options.Replay}: {e.Message}");
            return 1;
        }
    }

    private static int NotYet(string command)
    {
        Console.Error.WriteLine($"kestrel {command}: not available yet.");
        return 1;
    }
}
