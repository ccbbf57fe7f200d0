using System.Runtime.InteropServices;
using ChatStory.Desktop.Window;

namespace ChatStory.Tests.Window;

/// <summary>
/// A large block is a mapping of its own again after one was freed: glibc by itself would raise its bound to the freed
/// block's size, and serve the next such block from the heap, where it stays resident once freed.
/// </summary>
public sealed unsafe class NativeHeapTests
{
    [Fact]
    public void Large_blocks_stay_mappings_of_their_own_after_one_is_freed()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("glibc's heap, on Linux");
        if (!NativeHeap.ReturnLargeBlocks()) Assert.Skip("the heap's bounds are set through the environment for this run");

        const int size = NativeHeap.LargeBlockBytes * 2;
        for (var i = 0; i < 3; i++)
        {
            var block = NativeMemory.Alloc(size);
            try
            {
                // glibc marks a chunk that is a mapping of its own in the size word before it (bit 1).
                var sizeWord = ((nuint*)block)[-1];
                Assert.True((sizeWord & 2) != 0, $"block {i + 1} of {size} bytes came from the heap, not a mapping of its own");
            }
            finally
            {
                NativeMemory.Free(block);
            }
        }
    }
}
