using System.Collections;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;

namespace Storybook.Scanning;

/// <summary>The scanner's decode loop: reads the camera picture every <see cref="timeBetweenChecks"/> seconds until a code is found.</summary>
public sealed class QRScan : Component
{
    public StartQRScan? qrScan;
    public QrDecoder barcodeReader = new();
    public float timeBetweenChecks = 0.1f;

    /// <summary>The loop that <see cref="StartQRScan"/> runs on the scheduler.</summary>
    public IEnumerator DecodeLoop()
    {
        while (true)
        {
            var tex = qrScan?.tex;
            if (tex == null) yield break;
            if (tex.source.failed)
            {
                qrScan!.CameraFailed();
                yield break;
            }
            bool looked = tex.source.frameCount > 0;
            var text = looked ? barcodeReader.Decode(tex.GetPixels(), tex.width, tex.height) : null;
            if (looked && text == null) qrScan!.SawNoCode();
            if (text == null || !qrScan!.MayOpen(text))
            {
                yield return Wait.Seconds(timeBetweenChecks);
                continue;
            }
            if (transform.parent != null) transform.parent.localScale = System.Numerics.Vector3.Zero;
            tex.Stop();
            qrScan.CodeFound();
            Log.Info($"QR code read: \"{Log.Escape(text)}\"");
            // Only a plain web address is opened (after the grown-ups' question); anything else is logged and left alone.
            qrScan.OpenCode(text);
            yield break;
        }
    }
}
