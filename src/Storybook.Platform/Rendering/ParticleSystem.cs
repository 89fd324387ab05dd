using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>
/// A burst of small camera-facing dots: <see cref="Play"/> emits <see cref="burstCount"/> particles from the
/// object's position in random directions; they fly at <see cref="startSpeed"/>, fall with <see cref="gravity"/>,
/// fade from <see cref="startColor"/> to <see cref="endColor"/> and die after <see cref="lifetime"/> seconds of game
/// time. The system stops by itself when the last one is gone. Simulated in the frame update, so it behaves the same
/// without a window.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    List<Particle> live = new();
    Random random = new();
    bool playing;

    public int burstCount = 30;
    public float lifetime = 1f;
    /// <summary>Each particle's lifetime varies by up to this fraction either way.</summary>
    public float lifetimeVariation = 0.25f;
    public float startSpeed = 3f;
    /// <summary>Speed varies by up to this fraction either way.</summary>
    public float speedVariation = 0.5f;
    public float startSize = 0.2f;
    /// <summary>Size at the end of a particle's life, as a fraction of its start size.</summary>
    public float endSizeFactor = 0.3f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 gravity = new(0, -4f, 0);
    /// <summary>Bursts as soon as the object starts.</summary>
    public bool playOnAwake = true;
    /// <summary>Removes the object once the burst is over.</summary>
    public bool destroyWhenDone;

    public ParticleSystem() { material.lit = false; }

    public bool isPlaying => playing;
    public int particleCount => live.Count;
    public IReadOnlyList<Particle> particles => live;

    /// <summary>Fixes the random sequence (tests, repeatable effects).</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Emits a burst.</summary>
    public void Play() => Emit(burstCount);

    /// <summary>Emits <paramref name="count"/> more particles at the object's position.</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection();
            float speed = startSpeed * (1 + speedVariation * (float)(random.NextDouble() * 2 - 1));
            float life = Math.Max(0.01f, lifetime * (1 + lifetimeVariation * (float)(random.NextDouble() * 2 - 1)));
            live.Add(new Particle { position = origin, velocity = dir * speed, lifetime = life, size = startSize });
        }
        if (count > 0) playing = true;
    }

    /// <summary>Stops and removes every particle.</summary>
    public void Stop() { live.Clear(); playing = false; }

    Vector3 RandomDirection()
    {
        // uniform on the sphere
        float z = (float)(random.NextDouble() * 2 - 1);
        float a = (float)(random.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected internal override void Update()
    {
        if (!playing) return;
        Simulate(Time.deltaTime);
    }

    internal void Simulate(float dt)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            p.age += dt;
            if (p.age >= p.lifetime) { live.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.size = startSize * MathUtil.Lerp(1, endSizeFactor, p.age / p.lifetime);
            live[i] = p;
        }
        if (live.Count == 0 && playing)
        {
            playing = false;
            if (destroyWhenDone) GameObject.Destroy(gameObject);
        }
    }

    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime) * material.color;

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        // a copy starts without the original's particles and random state
        live = new List<Particle>();
        random = new Random();
        playing = false;
    }
}
