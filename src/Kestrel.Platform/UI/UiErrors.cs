using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>Where UI callbacks report failures: the given sink, else the engine log, else standard error.</summary>
internal static class UiErrors
{
    public static void Report(Action<string>? sink, Engine? engine, string message)
    {
        if (sink is not null) sink(message);
        else if (engine is not null) engine.Log.Error(message);
        else Console.Error.WriteLine(message);
    }
}
