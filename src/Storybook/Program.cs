using Storybook.Platform;
using Storybook.Platform.Hosting;

namespace Storybook;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info("Storybook Companion starting.");
        return WindowHost.Run(StartScene.Register, StartScene.Name);
    }
}
