using System.Runtime.InteropServices;

namespace Storybook.Platform.Hosting;

/// <summary>
/// The C heap under the drawing library and OpenCV. Its defaults suit short programs: a freed large block (a
/// picture, a camera frame) raises the size from which blocks get pages of their own, so later pictures land in
/// the heap and stay resident after they are freed, and every busy thread gets an arena of its own that keeps
/// its freed memory. Fixed settings hand large blocks back to the system when they are freed.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks from this size get pages of their own, given back when freed (the C library's first default).</summary>
    public const int OwnPagesFrom = 128 * 1024;

    /// <summary>Arenas shared by the threads: the frame loop, the camera, the tracker and the drawing library's.</summary>
    public const int Arenas = 2;

    const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    /// <summary>Called first thing, before pictures are read or threads started.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, OwnPagesFrom);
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
