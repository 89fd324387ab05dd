namespace Storybook.Platform.Physics;

/// <summary>The engine's physics world.</summary>
public sealed class PhysicsSystem : IDisposable
{
    readonly Engine engine;
    internal PhysicsSystem(Engine engine) { this.engine = engine; }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, after the components' fixed-step calls.</summary>
    internal void Step(float dt) { }

    public void Dispose() { }
}
