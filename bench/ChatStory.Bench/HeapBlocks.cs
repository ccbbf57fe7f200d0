using System.Runtime.InteropServices;
using ChatStory.Desktop.Window;

namespace ChatStory.Bench;

/// <summary>
/// The heap test's child process: in a heap of its own, allocates and frees large blocks one after another and says for
/// each whether glibc served it as a mapping of its own or from the heap (the size word before a chunk marks a mapping).
/// </summary>
internal static unsafe class HeapBlocks
{
    public const int Blocks = 3;

    public static int Run(bool settle, TextWriter output)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("skipped: glibc's heap, on Linux");
            return 0;
        }
        if (settle && !NativeHeap.ReturnLargeBlocks())
        {
            output.WriteLine("skipped: the heap's bounds are set through the environment");
            return 0;
        }
        const int size = NativeHeap.LargeBlockBytes * 2;
        for (var i = 1; i <= Blocks; i++)
        {
            var block = NativeMemory.Alloc(size);
            var mapped = (((nuint*)block)[-1] & 2) != 0;
            NativeMemory.Free(block);
            output.WriteLine($"block {i} {(mapped ? "mapped" : "heap")}");
        }
        return 0;
    }
}
