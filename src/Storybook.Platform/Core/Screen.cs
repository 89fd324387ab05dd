namespace Storybook.Platform;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The window: its size in pixels, the orientation the program asked for and full screen.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        this.width = width; this.height = height;
        orientation = width > height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    }

    public int width { get; internal set; }
    public int height { get; internal set; }

    /// <summary>Asking for another orientation reshapes the window (the headless backend swaps its size).</summary>
    public ScreenOrientation orientation { get; set; }

    public bool fullScreen { get; set; }

    /// <summary>Backends report the window's size here.</summary>
    public void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
}

public static class Screen
{
    static ScreenState S => Engine.Require().Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static ScreenOrientation orientation { get => S.orientation; set => S.orientation = value; }
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
}

public static class Application
{
    /// <summary>Frames per second the loop aims for.</summary>
    public static int targetFrameRate
    {
        get => Engine.Require().TargetFrameRate;
        set => Engine.Require().TargetFrameRate = value <= 0 ? 60 : value;
    }

    /// <summary>The player's writable data folder.</summary>
    public static string persistentDataPath => Engine.Require().Options.PersistentDataPath;

    /// <summary>The packaged read-only data folder.</summary>
    public static string dataPath => Engine.Require().Options.AssetsPath;

    public static void Quit() => Engine.Require().QuitRequested = true;

    /// <summary>Opens a web address in the system's browser; anything but a plain http(s) address is refused.</summary>
    public static void OpenURL(string url) => Data.Browser.Open(url);
}
