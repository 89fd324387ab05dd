using System.Runtime.CompilerServices;

namespace Storybook.Tests;

internal static class TestSetup
{
    // Every test of this assembly runs without a sound card.
    [ModuleInitializer]
    internal static void SilenceAudio() => Environment.SetEnvironmentVariable("STORYBOOK_AUDIO", "off");
}
