using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Scenes;

namespace Storybook;

public static class Program
{
    /// <summary>The program's name and the name of its folders (~/.local/share/storybook-companion and so on).</summary>
    public static readonly AppIdentity App = new("Storybook Companion", "storybook-companion");

    public static int Main(string[] args)
    {
        Log.Info($"{App.Name} starting.");
        return WindowHost.Run(App, SceneCatalog.Register, SceneCatalog.FirstScene);
    }
}
