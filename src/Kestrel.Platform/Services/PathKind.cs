using System.Runtime.InteropServices;

namespace Kestrel.Platform.Services;

/// <summary>What a path names on the disk, following symbolic links.</summary>
internal enum PathKind { Missing, Regular, Directory, Fifo, Device, Socket }

/// <summary>
/// Tells regular files from FIFOs, devices and sockets, which .NET reports as ordinary files: opening a
/// FIFO blocks until someone writes to it and a device like /dev/zero never ends, so a settings file must
/// be looked at before it is read.
/// </summary>
internal static class PathKinds
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;

    public static PathKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0) return PathKind.Missing;
                int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
                return mode switch
                {
                    0x8000 => PathKind.Regular,
                    0x4000 => PathKind.Directory,
                    0x1000 => PathKind.Fifo,
                    0xC000 => PathKind.Socket,
                    _ => PathKind.Device,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library without statx: fall through to what .NET can tell.
            }
        }
        if (Directory.Exists(path)) return PathKind.Directory;
        return File.Exists(path) ? PathKind.Regular : PathKind.Missing;
    }

    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Directory => "a folder",
        PathKind.Fifo => "a FIFO",
        PathKind.Socket => "a socket",
        PathKind.Device => "a device",
        PathKind.Regular => "a file",
        _ => "missing",
    };

    // struct statx keeps stx_mode at byte 28 on every Linux architecture.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
