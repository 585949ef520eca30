using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Sends the process's native standard error to /dev/null while a device is probed: without a sound card
/// the audio back ends print dozens of lines of their own, where one line of ours says it all. Linux only;
/// elsewhere it does nothing.
/// </summary>
internal sealed partial class QuietNativeErrors : IDisposable
{
    private const int StdErr = 2;
    private const int WriteOnly = 1;
    private readonly int _saved = -1;

    public QuietNativeErrors()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int devNull = Open("/dev/null", WriteOnly);
            if (devNull < 0) return;
            _saved = Dup(StdErr);
            if (_saved >= 0) _ = Dup2(devNull, StdErr);
            _ = Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _saved = -1;
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        _ = Dup2(_saved, StdErr);
        _ = Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
