using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Tests.Runtime;

public sealed partial class NativeHeapTests
{
    [LibraryImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static partial IntPtr GlibcVersion();

    private static bool OnGlibc()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return GlibcVersion() != IntPtr.Zero; }
        catch (EntryPointNotFoundException) { return false; }
    }

    // Where the heap itself serves a block depends on the free space the whole process left in it, so
    // what is checked here is that the allocator takes the fixed limit; `sim equip` measures the effect.
    [Fact]
    public void The_allocator_takes_the_fixed_large_block_limit_where_it_is_glibc_and_is_left_alone_elsewhere()
    {
        Assert.Equal(OnGlibc(), NativeHeap.KeepLargeBlocksMapped());
    }
}
