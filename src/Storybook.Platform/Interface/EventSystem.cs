namespace Storybook.Platform.Interface;

/// <summary>Turns the frame's pointer input into pointer events on interface objects and 3D colliders.</summary>
public sealed class EventSystem
{
    readonly Engine engine;
    internal EventSystem(Engine engine) { this.engine = engine; }

    /// <summary>Runs before the components' per-frame calls.</summary>
    internal void Process() { }
}
