using System.Runtime.InteropServices;
using System.Xml.Linq;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Hosting;

public class NativeHeapTests
{
    [DllImport("libc")] static extern nint fopen(string path, string mode);
    [DllImport("libc")] static extern int fclose(nint file);
    [DllImport("libc")] static extern int malloc_info(int options, nint file);

    /// <summary>The largest free memory any one arena of the C heap holds, in MB (its free blocks and its top).</summary>
    static double LargestArenaFreeMb()
    {
        var path = Path.GetTempFileName();
        try
        {
            var file = fopen(path, "w");
            malloc_info(0, file);
            fclose(file);
            return XDocument.Load(path).Root!.Elements("heap")
                .Select(h => h.Elements("total").Where(t => (string?)t.Attribute("type") == "rest").Sum(t => (long)t.Attribute("size")!))
                .Max() / 1048576.0;
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_trim_hands_back_what_an_ended_thread_left_free_at_its_arena_top()
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.Configure();
        // a worker that ends with its scene: 6 MB of frame-sized blocks, freed, under the top the heap keeps
        var worker = new Thread(() =>
        {
            unsafe
            {
                var blocks = new void*[60];
                for (int i = 0; i < blocks.Length; i++) blocks[i] = NativeMemory.Alloc(100 << 10);
                for (int i = blocks.Length - 1; i >= 0; i--) NativeMemory.Free(blocks[i]);
            }
        });
        worker.Start();
        worker.Join();
        double before = LargestArenaFreeMb();

        NativeHeap.Trim();

        double after = LargestArenaFreeMb();
        Assert.True(before >= 5, $"the worker's arena kept {before:F1} MB free");
        Assert.True(after < 1, $"an arena still keeps {after:F1} MB free after the trim");
    }
}
