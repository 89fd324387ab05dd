namespace Storybook.Platform.Cameras;

/// <summary>A webcam the system lists: its name and the index the capture layer opens it by.</summary>
public sealed record CameraDevice(string name, int index);

/// <summary>The webcams of this machine.</summary>
public static class CameraDevices
{
    const string VideoClass = "/sys/class/video4linux";

    /// <summary>
    /// The webcams found, first camera first; empty when there are none. On Linux the kernel's device list is
    /// read (no device is opened, so this is quick); elsewhere the first device is tried.
    /// </summary>
    public static IReadOnlyList<CameraDevice> List()
    {
        if (OperatingSystem.IsLinux()) return ListLinux(VideoClass);
        return Probe();
    }

    /// <summary>Capture nodes under a video4linux class folder (a webcam's extra metadata nodes are left out).</summary>
    internal static IReadOnlyList<CameraDevice> ListLinux(string classFolder)
    {
        var found = new List<CameraDevice>();
        try
        {
            if (!Directory.Exists(classFolder)) return found;
            foreach (var dir in Directory.GetDirectories(classFolder, "video*"))
            {
                if (!int.TryParse(Path.GetFileName(dir)["video".Length..], out int n)) continue;
                // A webcam shows as several nodes; the capture node is the device's node number 0.
                var indexFile = Path.Combine(dir, "index");
                if (File.Exists(indexFile) && File.ReadAllText(indexFile).Trim() != "0") continue;
                var nameFile = Path.Combine(dir, "name");
                var name = File.Exists(nameFile) ? File.ReadAllText(nameFile).Trim() : "";
                found.Add(new CameraDevice(name.Length > 0 ? name : "Camera " + n, n));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The camera list could not be read: {ex.Message}");
        }
        found.Sort((a, b) => a.index.CompareTo(b.index));
        return found;
    }

    static IReadOnlyList<CameraDevice> Probe()
    {
        try
        {
            using var capture = new OpenCvSharp.VideoCapture(0);
            return capture.IsOpened() ? [new CameraDevice("Camera 0", 0)] : [];
        }
        catch (Exception ex) when (ex is OpenCvSharp.OpenCVException or DllNotFoundException or TypeInitializationException)
        {
            Log.Warning($"Cameras could not be listed: {ex.Message}");
            return [];
        }
    }

    /// <summary>A source for the webcam (not started).</summary>
    public static ICameraSource Open(CameraDevice device) => new WebcamSource(device);
}
