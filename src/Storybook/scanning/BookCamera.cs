using OpenCvSharp;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Rendering;

namespace Storybook.Scanning;

/// <summary>
/// Which camera the scanning screens use: the first webcam the machine lists, or the virtual desk camera
/// with the book's pages when there is none or when it is asked for (STORYBOOK_CAMERA=virtual).
/// </summary>
public static class BookCamera
{
    public const string PagesFolder = "book/pages";
    public const string QrAddress = "https://storybook.example.org/";

    public static bool VirtualRequested =>
        string.Equals(Environment.GetEnvironmentVariable("STORYBOOK_CAMERA"), "virtual", StringComparison.OrdinalIgnoreCase);

    /// <summary>The webcams, or none when the virtual camera is asked for.</summary>
    public static IReadOnlyList<CameraDevice> Webcams() => VirtualRequested ? [] : CameraDevices.List();

    /// <summary>The book's page pictures from the packaged assets; generated stand-ins when there are none yet.</summary>
    public static IReadOnlyList<Texture2D> PagePictures()
    {
        var folder = Path.Combine(Application.dataPath, PagesFolder);
        var pages = VirtualCamera.LoadPages(folder);
        if (pages.Count > 0) return pages;
        Log.Warning($"No book pages in \"{folder}\"; the virtual camera shows test pages.");
        return [VirtualCamera.TestPage(), QrPage(QrAddress)];
    }

    public static VirtualCamera CreateVirtual()
    {
        var folder = Path.Combine(Application.dataPath, PagesFolder);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToList() : [];
        return files.Count > 0 ? VirtualCamera.FromFiles(files) : new VirtualCamera(PagePictures());
    }

    /// <summary>A plain page with one QR code of the address in its middle (A4 proportions).</summary>
    public static Texture2D QrPage(string address)
    {
        const int w = 707, h = 1000, module = 12;
        var bits = new ZXing.QrCode.QRCodeWriter().encode(address, ZXing.BarcodeFormat.QR_CODE, 0, 0,
            new Dictionary<ZXing.EncodeHintType, object> { [ZXing.EncodeHintType.MARGIN] = 0 });
        using var m = new Mat(h, w, MatType.CV_8UC4, new Scalar(255, 253, 245, 255));
        int side = bits.Width * module, x0 = (w - side) / 2, y0 = (h - side) / 2;
        for (int y = 0; y < bits.Height; y++)
            for (int x = 0; x < bits.Width; x++)
                if (bits[x, y]) Cv2.Rectangle(m, new OpenCvSharp.Rect(x0 + x * module, y0 + y * module, module, module), new Scalar(20, 20, 20, 255), -1);
        Cv2.PutText(m, "Scan me!", new OpenCvSharp.Point(200, 180), HersheyFonts.HersheyDuplex, 2.0, new Scalar(40, 60, 160, 255), 4, LineTypes.AntiAlias);
        var tex = new Texture2D(w, h, "QrPage");
        System.Runtime.InteropServices.Marshal.Copy(m.Data, tex.pixels, 0, tex.pixels.Length);
        return tex;
    }
}
