namespace Kestrel.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: to the console and to kestrel.log in the data folder.</summary>
public sealed class Log
{
    public void Info(string message) => throw new NotImplementedException();
    public void Warning(string message) => throw new NotImplementedException();
    public void Error(string message) => throw new NotImplementedException();
}
