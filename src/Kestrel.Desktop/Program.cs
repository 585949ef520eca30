namespace Kestrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = new HostLog();
        var root = CommandLine.Build(
            play: options => options.Headless ? new HeadlessApp(options, log).Run() : new WindowApp(options, log).Run(),
            solve: _ => NotYet("solve"),
            validate: () => NotYet("validate"),
            bench: () => NotYet("bench"));
        return root.Parse(args).Invoke();
    }

    private static int NotYet(string command)
    {
        Console.Error.WriteLine($"kestrel {command}: not available yet.");
        return 1;
    }
}
