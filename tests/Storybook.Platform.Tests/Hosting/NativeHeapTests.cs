using System.Runtime.InteropServices;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Hosting;

public class NativeHeapTests
{
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

    [DllImport("libc")]
    static extern MallInfo2 mallinfo2();

    /// <summary>Free memory the C heap keeps in all its arenas (free blocks and tops), in MB.</summary>
    static double FreeInArenasMb() => mallinfo2().fordblks / 1048576.0;

    [Fact]
    public void The_trim_hands_back_what_an_ended_thread_left_free_at_its_arena_top()
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.Configure();
        // a worker that ends with its scene: 7 MB of frame-sized blocks, freed, under the top the heap keeps
        var worker = new Thread(() =>
        {
            unsafe
            {
                var blocks = new void*[70];
                for (int i = 0; i < blocks.Length; i++) blocks[i] = NativeMemory.Alloc(100 << 10);
                for (int i = blocks.Length - 1; i >= 0; i--) NativeMemory.Free(blocks[i]);
            }
        });
        worker.Start();
        worker.Join();
        double before = FreeInArenasMb();

        NativeHeap.Trim();

        double after = FreeInArenasMb();
        Assert.True(before - after >= 4, $"the arenas kept {before:F1} MB free before the trim and {after:F1} after");
    }
}
