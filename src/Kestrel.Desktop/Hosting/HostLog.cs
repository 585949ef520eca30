namespace Kestrel.Desktop;

/// <summary>The program's own log lines (start-up, devices, screenshots), to standard error.</summary>
public sealed class HostLog
{
    private readonly TextWriter _out;

    public HostLog(TextWriter? output = null) => _out = output ?? Console.Error;

    public void Info(string message) => _out.WriteLine("kestrel: " + message);

    public void Warning(string message) => _out.WriteLine("kestrel: warning: " + message);
}
