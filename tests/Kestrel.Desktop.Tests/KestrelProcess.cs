/*
 * Starts kestrel.dll as a child process through dotnet, optionally under a wrapper program, and
 * returns its exit code with both output streams. Run blocks until the child ends or the timeout
 * passes; Which finds a wrapper or tool beforehand.
 */
using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>Runs the built program (kestrel.dll next to the tests) and captures its output.</summary>
internal static class KestrelProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "kestrel.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? workingDirectory = null, string? wrapper = null, IEnumerable<string>? wrapperArgs = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        // With a wrapper the command line becomes wrapper, its arguments, dotnet, the dll and then
        // the program's arguments, so the order of these additions matters.
        if (wrapper is not null)
        {
            foreach (var a in wrapperArgs ?? []) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                // The child inherits this process's environment; a null value removes a variable
                // from it, which an empty string would not express.
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an undrained pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"kestrel {string.Join(' ', args)} did not finish in {timeoutSeconds} s.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Path of a program on PATH, or null.</summary>
    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and match a file in the current
            // directory.
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
