using System.Runtime.InteropServices;

namespace Pinvale.Engine.Platform;

/// <summary>
/// The C allocator's handling of large blocks (the software renderer's textures and buffers, decoded
/// sound, the game's upload copies). By default glibc gives a block of 128 KB or more that its heap
/// cannot serve from free space a mapping of its own, returned to the system when freed, but raises
/// that limit to the size of each such block freed: after the first big texture is replaced, blocks
/// of up to its size grow the ordinary heap instead, whose freed space is kept and scattered.
/// Replacing painted textures again and again (each equipment purchase) grew the process by ~50 MB
/// that way. <see cref="KeepLargeBlocksMapped"/> fixes the limit.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>The size from which blocks get their own mapping.</summary>
    internal const int LargeBlock = 128 * 1024;

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    /// <summary>
    /// Fixes the limit at <see cref="LargeBlock"/> (it is no longer raised); true when the allocator took
    /// it. Only on Linux with glibc; elsewhere the allocator is left as it is.
    /// </summary>
    internal static bool KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(MmapThreshold, LargeBlock) == 1; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Debug($"The C allocator's large-block limit is left as it is: {e.Message}");
            return false;
        }
    }
}
