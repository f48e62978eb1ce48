using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>
/// With the window open, memory a frame takes from the C heap and frees (as the GL driver does with
/// each frame's binning and vertices) stays with the process for the next frame instead of going
/// back to the kernel at the free.
/// </summary>
[Trait("Category", "Window")]
public class RaylibBackendHeapTests
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")] private static extern MallInfo Info();

    [Fact]
    public unsafe void AFramesFreedBlockStaysInTheHeap()
    {
        using var win = new WindowRig("heap", 200, 150);
        win.Frames(1);
        // 2 MiB: about twice a frame's blocks at 2,000 quads, far above the C library's own 128 KiB
        // threshold for mapping a block by itself and for giving a freed top back.
        const int size = 2 << 20;
        var before = Info();
        void* block = NativeMemory.Alloc(size);
        new Span<byte>(block, size).Fill(1);
        var taken = Info();
        NativeMemory.Free(block);
        var after = Info();
        Assert.Equal(before.HBlkHd, taken.HBlkHd);
        Assert.True(after.FordBlks >= size, $"{after.FordBlks} bytes free in the heap after the block was freed");
    }
}
