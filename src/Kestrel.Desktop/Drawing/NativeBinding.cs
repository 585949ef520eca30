using System.Reflection;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Binds every native entry point of the window library once, on a background thread, as the window opens.
/// The runtime binds a native function on its first call and allocates a little while doing so; bound
/// ahead, the first explosion, the first screen with a padlock or the first additive blend of a round
/// allocate nothing on the drawing thread. The binding only looks symbols up: nothing is called.
/// </summary>
internal static class NativeBinding
{
    private static readonly Lazy<Task> Binding = new(() =>
        Task.Factory.StartNew(BindAll, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>Starts the binding the first time it is asked for and returns at once; the task ends when all are bound.</summary>
    public static Task StartInBackground() => Binding.Value;

    private static void BindAll()
    {
        const BindingFlags All = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in new[] { typeof(Raylib_cs.Raylib), typeof(Raylib_cs.Rlgl) })
            foreach (var method in type.GetMethods(All))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                // A function this build of the native library lacks fails on its own call, as it would have anyway.
                try { Marshal.Prelink(method); }
                catch (EntryPointNotFoundException) { }
                catch (DllNotFoundException) { return; }
            }
    }
}
