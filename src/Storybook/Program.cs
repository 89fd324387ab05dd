using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Scenes;

namespace Storybook;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info("Storybook Companion starting.");
        return WindowHost.Run(SceneCatalog.Register, SceneCatalog.FirstScene);
    }
}
