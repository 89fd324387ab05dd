using System.Runtime.InteropServices;

namespace Storybook.Platform.Data;

/// <summary>
/// Careful file reads for documents that may be damaged or planted: only regular files are opened (a FIFO would
/// block, a device never ends), reads stop at a size limit, and real paths (links followed) tell whether a file
/// lies inside a folder. Also the folder sync that makes a rename durable.
/// </summary>
public static class SafeFile
{
    /// <summary>Far above any document the program packages or stores.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    public enum Kind { Missing, Regular, Directory, Other }

    /// <summary>What is at the path, links followed.</summary>
    public static Kind KindOf(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || path.Contains('\0')) return Kind.Missing;
            if (!OperatingSystem.IsWindows())
            {
                var buffer = new byte[512];
                if (Native.Stat(path, buffer) != 0) return Kind.Missing;
                int mode = BitConverter.ToInt32(buffer, 4) & Native.TypeMask;
                return mode switch
                {
                    Native.RegularType => Kind.Regular,
                    Native.DirectoryType => Kind.Directory,
                    _ => Kind.Other,
                };
            }
            if (Directory.Exists(path)) return Kind.Directory;
            if (!File.Exists(path)) return Kind.Missing;
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? Kind.Other : Kind.Regular;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the runtime's native helper only folders and devices can be told apart.
            if (Directory.Exists(path)) return Kind.Directory;
            return File.Exists(path) ? Kind.Regular : Kind.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Kind.Missing;
        }
    }

    /// <summary>
    /// All bytes of a regular file of at most <paramref name="maxBytes"/>; null with the reason otherwise. Never
    /// blocks on a FIFO and never throws.
    /// </summary>
    public static byte[]? ReadBytes(string path, long maxBytes, out string error)
    {
        error = "";
        switch (KindOf(path))
        {
            case Kind.Missing: error = "file not found"; return null;
            case Kind.Directory: error = "a folder, not a file"; return null;
            case Kind.Other: error = "not a regular file"; return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // Read past the limit by one byte rather than trusting the length, which /proc files do not give;
            // the length still sizes the buffer, so a file of some megabytes (tracker data) is not grown into
            // by doubling and then copied out.
            long length = fs.Length;
            var bytes = new MemoryStream(length > 0 && length <= maxBytes && length < Array.MaxLength ? (int)length : 0);
            var chunk = new byte[81920];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (bytes.Length + n > maxBytes)
                {
                    error = $"larger than {maxBytes} bytes";
                    return null;
                }
                bytes.Write(chunk, 0, n);
            }
            return bytes.Length == bytes.Capacity ? bytes.GetBuffer() : bytes.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>A regular file's UTF-8 text (a byte order mark dropped); null with the reason otherwise.</summary>
    public static string? ReadText(string path, long maxBytes, out string error)
    {
        var bytes = ReadBytes(path, maxBytes, out error);
        return bytes == null ? null : ResourceStore.DecodeUtf8(bytes);
    }

    /// <summary>The path with every link followed and no "." or ".." left; null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
            if (!OperatingSystem.IsWindows())
            {
                var p = Native.RealPath(Path.GetFullPath(path), IntPtr.Zero);
                if (p == IntPtr.Zero) return null;
                try { return Marshal.PtrToStringUTF8(p); }
                finally { Native.Free(p); }
            }
            var full = Path.GetFullPath(path);
            if (!File.Exists(full) && !Directory.Exists(full)) return null;
            FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                       or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether the path exists and, links followed, lies inside the folder (itself resolved).</summary>
    public static bool IsInside(string path, string root)
    {
        var real = RealPath(path);
        var realRoot = RealPath(root);
        if (real == null || realRoot == null) return false;
        realRoot = Path.TrimEndingDirectorySeparator(realRoot);
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return real.StartsWith(realRoot + Path.DirectorySeparatorChar, cmp);
    }

    /// <summary>
    /// Writes the folder's entries to the disk, so that a rename into it survives a power cut. Best effort:
    /// false when the system does not allow it (nothing is lost then that a plain rename would keep).
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true; // NTFS journals the rename itself
        try
        {
            int fd = Native.Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return Native.FSync(fd) == 0; }
            finally { Native.Close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static class Native
    {
        // The runtime's own helper library reports file types in one layout on every Unix.
        public const int TypeMask = 0xF000, DirectoryType = 0x4000, RegularType = 0x8000;

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

        [DllImport("libc", EntryPoint = "realpath")]
        public static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc", EntryPoint = "free")]
        public static extern void Free(IntPtr p);

        [DllImport("libc", EntryPoint = "open")]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync")]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close")]
        public static extern int Close(int fd);
    }
}

/// <summary>Files of the packaged, read-only data folder named by data (a page's pictures, a cue's clip).</summary>
public static class Assets
{
    /// <summary>
    /// The real path of a regular file at <paramref name="relative"/> below the running engine's assets folder;
    /// null with a warning when there is none, or when it (through a link, say) lies outside the folder.
    /// </summary>
    public static string? Resolve(string? relative, string what) => Resolve(Engine.Require().Options.AssetsPath, relative, what);

    public static string? Resolve(string root, string? relative, string what)
    {
        var path = Confine(root, relative, out var refusal);
        if (path == null) Log.Warning($"{what} \"{Log.Escape(relative)}\" refused: {refusal}.");
        return path;
    }

    /// <summary>The real path of a regular file below the root, or null with the reason.</summary>
    public static string? Confine(string root, string? relative, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(relative)) { refusal = "no file named"; return null; }
        if (relative.Any(char.IsControl)) { refusal = "control character in the name"; return null; }
        if (Path.IsPathRooted(relative)) { refusal = "an absolute path"; return null; }
        string joined;
        try { joined = Path.GetFullPath(Path.Combine(root, relative)); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = "not a usable name";
            return null;
        }
        var real = SafeFile.RealPath(joined);
        if (real == null) { refusal = "not found"; return null; }
        if (!SafeFile.IsInside(real, root)) { refusal = "it lies outside the packaged data"; return null; }
        if (SafeFile.KindOf(real) != SafeFile.Kind.Regular) { refusal = "not a regular file"; return null; }
        return real;
    }
}
