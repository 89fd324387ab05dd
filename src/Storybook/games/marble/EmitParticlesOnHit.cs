using Storybook.Platform;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;

namespace Storybook.Games.Marble;

/// <summary>A puff of particles from this object's own particle system on every hit.</summary>
public sealed class EmitParticlesOnHit : Component, ICollisionHandler
{
    public int NumberOfParticles = 30;

    public void OnCollisionEnter(Collision collision) => GetComponent<ParticleSystem>()?.Emit(NumberOfParticles);

    public void OnCollisionExit(Collision collision) { }
}
