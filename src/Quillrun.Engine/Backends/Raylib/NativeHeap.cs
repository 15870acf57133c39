using System.Runtime.InteropServices;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// glibc heap tuning. By default glibc hands freed memory at the top of the heap back to the kernel and
/// asks for it again a moment later; with a frame's worth of short-lived native buffers (the software
/// renderer's, the font atlas's) that churn was a third of a busy frame. Keeping 64 MiB around ends it.
/// </summary>
internal static partial class NativeHeap
{
    private const int MTrimThreshold = -1;
    private const int MTopPad = -2;
    private const int KeepBytes = 64 * 1024 * 1024;

    private static bool _done;

    /// <summary>Raises the trim threshold and top pad once; a no-op off glibc.</summary>
    public static void Tune()
    {
        if (_done || !OperatingSystem.IsLinux())
            return;
        _done = true;
        try
        {
            var trim = mallopt(MTrimThreshold, KeepBytes);
            var pad = mallopt(MTopPad, KeepBytes);
            if (trim == 0 || pad == 0)
                Log.Warning("mallopt refused the heap settings; frames may stall on heap trimming");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): nothing to tune.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
