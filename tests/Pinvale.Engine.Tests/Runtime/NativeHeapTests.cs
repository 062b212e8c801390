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

    // glibc keeps a block's size in the word before it, with bit 2 set when the block has a mapping of its own.
    private static unsafe bool OwnMapping(void* block) => (((nuint*)block)[-1] & 2) != 0;

    [Fact]
    public unsafe void Blocks_from_the_large_block_size_up_keep_their_own_mapping_after_a_bigger_one_was_freed()
    {
        // The allocator's layout is glibc's: elsewhere there is nothing to look at.
        if (!OnGlibc()) return;
        Assert.True(NativeHeap.KeepLargeBlocksMapped());

        // Freeing a mapped 8 MB block would otherwise raise the limit to 8 MB, and a 1 MB block come from the heap.
        void* big = NativeMemory.Alloc(8u << 20);
        Assert.True(OwnMapping(big));
        NativeMemory.Free(big);
        void* large = NativeMemory.Alloc(1u << 20);
        void* atLimit = NativeMemory.Alloc((nuint)NativeHeap.LargeBlock);
        void* small = NativeMemory.Alloc(4096);
        try
        {
            Assert.True(OwnMapping(large));
            Assert.True(OwnMapping(atLimit));
            Assert.False(OwnMapping(small));
        }
        finally
        {
            NativeMemory.Free(large);
            NativeMemory.Free(atLimit);
            NativeMemory.Free(small);
        }
    }
}
