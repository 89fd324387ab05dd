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

    /// <summary>Arenas shared by the threads: the frame loop, the camera, the tracker and the drawing library's.</summary>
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

    /// <summary>Gives the heap's free pages back to the system (after a scene change).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); } catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
