using System.Runtime.InteropServices;

namespace Storybook.Platform.Hosting;

/// <summary>
/// The C heap under the drawing library and OpenCV. Its defaults suit short programs: a freed large block (a
/// picture) raises the size from which blocks get pages of their own, so later pictures land in the heap and
/// stay resident after they are freed, and every busy thread gets an arena of its own that keeps its freed
/// memory. Fixed settings hand pictures and frames back to the system when they are freed, while the heap keeps
/// some free memory at its top for the tracker's working buffers, made and freed every frame (handing each back
/// at once cost a third more processor time a frame in the camera scenes).
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks from this size get pages of their own, given back when freed: pictures and colour frames.</summary>
    public const int OwnPagesFrom = 512 << 10;

    /// <summary>Free memory at the heap's top kept for reuse before it is handed back.</summary>
    public const int KeepFreeAtTop = 8 << 20;

    /// <summary>
    /// No new arenas once there are this many. The runtime's own threads have made about seven before the
    /// program runs, and those stay: the camera, the tracker and the pool's workers share them.
    /// </summary>
    public const int Arenas = 2;

    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    /// <summary>Called first thing, before pictures are read or threads started.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, OwnPagesFrom);
            mallopt(M_TRIM_THRESHOLD, KeepFreeAtTop);
            mallopt(M_ARENA_MAX, Arenas);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Gives the heap's free pages back to the system (after a scene change): the free blocks inside every arena,
    /// and the free tops of the arenas threads use (<see cref="TrimArenaTops"/>).
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            TrimArenaTops();
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Threads that take a turn on the arenas at a trim: more than there are arenas, so each gets one.</summary>
    public const int ArenaVisitors = 16;

    const int VisitBlock = 128 << 10;

    /// <summary>
    /// An arena other than the main one keeps up to <see cref="KeepFreeAtTop"/> free at its top, resident, and
    /// only a free made in that arena hands it back: the general trim leaves it. The camera, the tracker and the
    /// pool's workers end with their scene and the next ones take the arenas in another order, so over the cycles
    /// each arena came to keep the top of the largest thread it ever served. Short-lived threads take the arenas
    /// left by ended ones first, then the others in turn, and each frees a block there while no free top is kept,
    /// which hands that top back.
    /// </summary>
    static void TrimArenaTops()
    {
        var visitors = new List<Thread>(ArenaVisitors);
        using var allThere = new CountdownEvent(ArenaVisitors);
        mallopt(M_TRIM_THRESHOLD, 0);
        try
        {
            // each stays until all have taken an arena, so no two take the same one left by an ended thread
            for (int i = 0; i < ArenaVisitors; i++)
            {
                var t = new Thread(() =>
                {
                    try { unsafe { NativeMemory.Free(NativeMemory.Alloc(VisitBlock)); } }
                    finally { allThere.Signal(); }
                    allThere.Wait();
                }, 256 << 10) { IsBackground = true, Name = "Heap trim" };
                t.Start();
                visitors.Add(t);
            }
        }
        catch (Exception ex) when (ex is OutOfMemoryException or ThreadStartException) { } // no thread to be had now
        finally
        {
            // those started need not wait for any that could not be
            if (visitors.Count < ArenaVisitors) allThere.Signal(ArenaVisitors - visitors.Count);
            foreach (var t in visitors) t.Join();
            mallopt(M_TRIM_THRESHOLD, KeepFreeAtTop);
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
