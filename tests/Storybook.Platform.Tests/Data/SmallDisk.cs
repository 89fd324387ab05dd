using System.Diagnostics;

namespace Storybook.Platform.Tests.Data;

/// <summary>
/// A tiny real file system (tmpfs) mounted on a fresh folder, for tests of full and read-only disks. Only where
/// the test may mount one (root or a capable user); <see cref="TryMake"/> says why not otherwise, for a skip.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    SmallDisk(string path) { Path = path; }

    /// <summary>A disk of <paramref name="kilobytes"/>, read-only when asked (after <paramref name="fill"/> put files on it).</summary>
    public static SmallDisk? TryMake(int kilobytes, out string whyNot, bool readOnly = false, Action<string>? fill = null)
    {
        whyNot = "";
        if (!OperatingSystem.IsLinux()) { whyNot = "tmpfs mounts need Linux"; return null; }
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "storybook-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!Run("mount", $"-t tmpfs -o size={kilobytes}k,mode=0755 tmpfs {path}", out var error))
        {
            Directory.Delete(path);
            whyNot = "this machine does not let the tests mount a small disk (" + error.Trim() + ")";
            return null;
        }
        var disk = new SmallDisk(path);
        fill?.Invoke(path);
        if (readOnly && !Run("mount", $"-o remount,ro {path}", out error))
        {
            disk.Dispose();
            whyNot = "the small disk could not be made read-only (" + error.Trim() + ")";
            return null;
        }
        return disk;
    }

    /// <summary>Fills the disk to the last byte with a file of its own.</summary>
    public void Fill()
    {
        var fs = new FileStream(System.IO.Path.Combine(Path, ".filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            var block = new byte[4096];
            try { while (true) fs.Write(block); }
            catch (IOException) { }
            // Single bytes for the last partial block.
            try { while (true) fs.WriteByte(0); }
            catch (IOException) { }
        }
        finally
        {
            try { fs.Dispose(); } catch (IOException) { }
        }
    }

    static bool Run(string file, string args, out string error)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    public void Dispose()
    {
        Run("umount", "-l " + Path, out _);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
