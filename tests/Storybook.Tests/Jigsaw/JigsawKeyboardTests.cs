using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Platform;
using Xunit;

namespace Storybook.Tests.Jigsaw;

/// <summary>The jigsaw played from the keyboard alone, in the real scene.</summary>
public class JigsawKeyboardTests
{
    [Fact]
    public void Enter_starts_tab_chooses_the_arrows_carry_a_piece_to_its_neighbour_and_letting_go_joins_them()
    {
        using var d = JigsawSceneTests.Open();
        d.Host.Press(Key.Enter);
        d.Host.StepSeconds(3.2f);
        var m = JigsawSceneTests.M;
        Assert.True(m.TimerSwitch);
        var keys = d.Host.Engine.AllObjects().Select(o => o.GetComponent<JigsawKeyboard>()).First(k => k != null)!;
        Assert.Equal("1-1", keys.selected!.name);
        Assert.True(d.IsShown("Keyboard Cursor"));
        d.Host.Press(Key.Tab);
        var p = keys.selected!;
        Assert.Equal("1-2", p.name);
        var target = m.returnNeighbor("1-1")!.transform.position + new Vector3(120, 0, 0);
        Hold(d, (target - p.transform.position).X, Key.Right, Key.Left);
        Hold(d, (target - p.transform.position).Y, Key.Up, Key.Down);
        d.Host.Step(2);
        Assert.Equal(1, p.MyGroupNumber);
        Assert.Equal(target, p.transform.position, new Near());

        // the boosts are on the number keys: 1 is the rotate boost, after which Space turns the chosen piece
        d.Host.Press(Key.D1);
        Assert.True(JigSawManager.IsCoolingDown(d.Shown("Rotate Boost")));
        d.Host.StepSeconds(20.5f);
        d.Host.Press(Key.Tab);
        var turned = keys.selected!;
        int before = turned.Angle;
        d.Host.Press(Key.Space);
        Assert.Equal(JigsawRules.QuarterTurn(before), turned.Angle);

        // Escape pauses, Enter plays on
        d.Back();
        Assert.False(m.TimerSwitch);
        d.Host.Press(Key.Enter);
        Assert.True(m.TimerSwitch);
    }

    /// <summary>Holds the key for as many frames as cover the distance at the keyboard's speed.</summary>
    static void Hold(Storybook.Tests.Scenes.SceneDriver d, float distance, Key plus, Key minus)
    {
        int frames = (int)MathF.Round(MathF.Abs(distance) / (650f * d.Host.FrameTime));
        if (frames == 0) return;
        var key = distance > 0 ? plus : minus;
        d.Host.KeyDown(key);
        d.Host.Step(frames);
        d.Host.KeyUp(key);
        d.Host.Step();
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.5f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
