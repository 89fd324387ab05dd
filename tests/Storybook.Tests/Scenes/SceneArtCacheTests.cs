/*
 * Loads a large and a small picture through SceneArt.TryPackaged, forces garbage collection and
 * checks which is still alive. The loads sit in helpers barred from inlining, so the collecting
 * test's own frame keeps no strong reference to either.
 */
using System.Runtime.CompilerServices;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>The scenes' picture cache: small pictures stay, large ones only while something shows them.</summary>
public sealed class SceneArtCacheTests
{
    const string Large = "intro/page1", Small = "ui/icon_back";

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Unheld(string name) => new(SceneArt.TryPackaged(name));

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool SharedWhileHeld()
    {
        // Reading held after the collection keeps it reachable throughout, so the second lookup
        // must return the same instance.
        var held = SceneArt.TryPackaged(Large)!;
        Collect();
        return held.pixels.Length >= SceneArt.LargePictureBytes && ReferenceEquals(held, SceneArt.TryPackaged(Large));
    }

    static void Collect()
    {
        // An object with a finalizer is reclaimed only after that has run, hence a second pass.
        for (int i = 0; i < 2; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    [Fact]
    public void A_large_picture_is_shared_while_held_and_let_go_when_nothing_shows_it_while_small_ones_stay()
    {
        using var d = new SceneDriver();
        Assert.True(SharedWhileHeld());
        var large = Unheld(Large);
        var small = Unheld(Small);
        Collect();
        Assert.False(large.IsAlive);
        Assert.True(small.IsAlive);
        var again = SceneArt.TryPackaged(Large)!;
        Assert.Equal(1000, again.width); // read again, whole
        Assert.Same(small.Target, SceneArt.TryPackaged(Small));
    }
}
