using System.Reflection;
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop;

/// <summary>
/// What ends a run before its time: a content file that does not load (the player or modder can fix it)
/// or a fault of the program itself. Either way the player gets one line, on the console and in the
/// window; a program fault also leaves its full trace in the log file.
/// </summary>
public sealed class RunFault
{
    /// <summary>Exit code of a run stopped by bad content.</summary>
    public const int BadContent = 1;

    /// <summary>Exit code of a run stopped by a fault of the program.</summary>
    public const int InternalError = 3;

    private RunFault(Exception error, ContentException? content, string message)
    {
        Error = error;
        Content = content;
        Message = message;
    }

    public Exception Error { get; }

    /// <summary>The content error behind <see cref="Error"/>, or null for a program fault.</summary>
    public ContentException? Content { get; }

    public bool IsContent => Content is not null;

    /// <summary>One line: the file, where in it and what was expected, or the program's fault in brief.</summary>
    public string Message { get; }

    /// <summary>The line the console gets.</summary>
    public string ConsoleLine => "kestrel: " + Message;

    public int ExitCode => IsContent ? BadContent : InternalError;

    /// <summary>
    /// The fault for <paramref name="error"/>. A program fault's trace goes to <paramref name="log"/>'s
    /// file (not to the console, which gets the one line); without a log file it is not kept.
    /// </summary>
    public static RunFault Of(Exception error, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (FindContentError(error) is { } content)
            return new RunFault(error, content, "content error: " + OneLine(content.Message));

        string where = "";
        if (log is not null)
        {
            // The trace is for whoever fixes the program; the console stays one line.
            bool echo = log.EchoToConsole;
            log.EchoToConsole = false;
            log.Error("the run stopped on an internal error: " + error);
            log.EchoToConsole = echo;
            if (log.FilePath is { } file) where = $" (the details are in {file})";
        }
        var inner = Innermost(error);
        return new RunFault(error, null, $"internal error: {inner.GetType().Name}: {OneLine(inner.Message)}{where}");
    }

    /// <summary>The content error <paramref name="error"/> is or wraps, or null.</summary>
    public static ContentException? FindContentError(Exception? error)
    {
        for (int depth = 0; error is not null && depth < 32; depth++)
        {
            switch (error)
            {
                case ContentException content:
                    return content;
                case AggregateException aggregate:
                    foreach (var e in aggregate.InnerExceptions)
                        if (FindContentError(e) is { } found) return found;
                    return null;
            }
            error = error.InnerException;
        }
        return null;
    }

    /// <summary>
    /// Whether a behaviour's error ends the run rather than being logged while the game goes on: bad content,
    /// or the game's world failing to build (without it nothing would ever happen on screen).
    /// </summary>
    public static bool EndsRun(Exception error, SceneBehaviour behaviour) =>
        FindContentError(error) is not null
        || (behaviour is EcsStartup { World: null } && error is not SystemFailedException);

    private static Exception Innermost(Exception error)
    {
        // Wrappers that only say "a call failed" hide the fault itself.
        while (error is TargetInvocationException or TypeInitializationException or SystemFailedException && error.InnerException is { } inner)
            error = inner;
        return error;
    }

    private static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
