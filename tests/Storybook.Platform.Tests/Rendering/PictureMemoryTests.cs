using System.Numerics;
using OpenCvSharp;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>Pictures read from files keep one copy, on the graphics card, unless their bytes are wanted.</summary>
public sealed class PictureMemoryTests
{
    [SkippableFact]
    public void A_picture_from_a_file_lets_its_bytes_go_once_drawn_and_reads_them_again_when_they_are_wanted()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        var folder = Path.Combine(Path.GetTempPath(), "storybook-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new List<string>();
        void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Listen;
        try
        {
            var files = new string[4];
            for (int i = 0; i < files.Length; i++)
            {
                files[i] = Path.Combine(folder, $"p{i}.png");
                using var m = new Mat(40, 60, MatType.CV_8UC4, new Scalar(200, 100, 30 + 50 * i, 255)); // BGRA
                Cv2.ImWrite(files[i], m);
            }
            using var host = new HeadlessHost(screenWidth: 400, screenHeight: 300, backend: new RaylibBackend(400, 300));
            var backend = (RaylibBackend)host.Engine.Backend;
            Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");
            var plain = Texture2D.Load(files[0])!;
            var read = Texture2D.Load(files[1])!;
            var changed = Texture2D.Load(files[2])!;
            var gone = Texture2D.Load(files[3])!;
            byte[] held = read.pixels;
            var canvas = Ui.Canvas();
            var pictures = new[] { plain, read, changed, gone };
            for (int i = 0; i < pictures.Length; i++)
                Ui.Picture(canvas.transform, "Picture" + i, pictures[i], new Vector2(-300 + 200 * i, 0), new Vector2(150, 100));
            host.Step(2);

            Assert.False(plain.PixelsInMemory);
            Assert.False(changed.PixelsInMemory);
            Assert.True(read.PixelsInMemory); // its bytes were handed out: they stay the ones drawn
            Assert.Same(held, read.pixels);
            Assert.Equal(new Color(30 / 255f, 100 / 255f, 200 / 255f, 1), plain.GetPixel(5, 5)); // read from the file again

            // a change made after the bytes went is kept: drawn, and not read over from the file
            changed.SetPixel(0, 0, Color.White);
            changed.Apply();
            host.Step(2);
            Assert.True(changed.PixelsInMemory);
            Assert.Equal(Color.White, changed.GetPixel(0, 0));
            Assert.Equal(130, changed.pixels[4 * 1]);

            // a file gone meanwhile: the picture shows empty, said once, no crash
            File.Delete(files[3]);
            Assert.Equal(0, gone.pixels[3]);
            Assert.Single(errors, m => m.Contains("p3.png"));
        }
        finally
        {
            Log.Written -= Listen;
            Directory.Delete(folder, true);
        }
    }
}
