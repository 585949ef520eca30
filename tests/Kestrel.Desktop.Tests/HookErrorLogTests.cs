/*
 * Feeds HookErrorLog the same exception type from two throw sites and checks the text it prints
 * through a HostLog into a StringWriter. Caught turns each throwing helper into an exception that
 * carries a stack trace, and Count measures how often a fragment appears.
 */
using Kestrel.Desktop;
using Kestrel.Platform.Core;

namespace Kestrel.Desktop.Tests;

public sealed class HookErrorLogTests
{
    private sealed class Probe : SceneBehaviour;

    [Fact]
    public void The_same_fault_from_the_same_place_is_printed_once_then_counted_and_another_place_is_its_own_kind()
    {
        var output = new StringWriter();
        var errors = new HookErrorLog(new HostLog(output));
        var behaviour = new Engine().CreateNode("Gunner").AddComponent<Probe>();

        // The message changes from frame to frame; the place it is thrown from does not.
        for (int frame = 0; frame < 1000; frame++) errors.Report(Caught(() => ThrowHere(frame)), behaviour);
        errors.Report(Caught(() => ThrowElsewhere()), behaviour);

        string text = output.ToString();
        Assert.Equal(1, Count(text, "failed: System.ArgumentException: origin 0 must be finite"));
        Assert.Equal(1, Count(text, "failed: System.ArgumentException: elsewhere"));
        // 1000 faults from one site give one full line and just three shorter repeat lines, one of
        // them carrying the total of 1000; the single fault from the other site adds none.
        Assert.Equal(3, Count(text, "failed again"));
        Assert.Contains("repeated 1000 times so far", text, StringComparison.Ordinal);
        Assert.DoesNotContain("origin 1 must be finite", text, StringComparison.Ordinal);
    }

    private static void ThrowHere(int frame) => throw new ArgumentException($"origin {frame} must be finite");

    private static void ThrowElsewhere() => throw new ArgumentException("elsewhere");

    private static Exception Caught(Action action)
    {
        try { action(); }
        catch (Exception e) { return e; }
        // Outside the try, so an action that fails to throw fails the test instead of being
        // returned as its exception.
        throw new InvalidOperationException("nothing was thrown");
    }

    private static int Count(string text, string fragment)
    {
        int n = 0;
        for (int at = text.IndexOf(fragment, StringComparison.Ordinal); at >= 0; at = text.IndexOf(fragment, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
