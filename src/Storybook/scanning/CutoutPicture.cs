using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Scanning;

/// <summary>
/// A cut-out's picture, read from its file when its page is first found rather than when the scene is built, and
/// let go when another page is found, so only one page's cut-outs are held at a time.
/// </summary>
public sealed class CutoutPicture : Component
{
    public string file = "";
    public Image? shadow;
    bool failed;

    /// <summary>Puts the picture on the cut-out and its shadow; false (logged once) when the file cannot be read.</summary>
    public bool Load()
    {
        var img = GetComponent<Image>();
        if (img == null) return false;
        if (img.sprite != null) return true;
        if (failed) return false;
        var picture = Texture2D.Load(file);
        if (picture == null) { failed = true; return false; }
        img.sprite = picture;
        if (shadow != null) shadow.sprite = picture;
        return true;
    }

    public void Release()
    {
        var img = GetComponent<Image>();
        if (img != null) { img.enabled = false; img.sprite = null; }
        if (shadow != null) { shadow.enabled = false; shadow.sprite = null; }
    }
}
