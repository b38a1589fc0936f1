using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A small particle emitter: a rate per second, bursts, lifetime, speed, size and colour over life.
/// Particles are only simulated while a host draws (<see cref="RenderHost.drawing"/>); headless the emitter keeps
/// its play state but spawns nothing, so matches at full speed pay nothing for effects. Particle randomness
/// uses a private generator and never touches the engine's random stream.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    readonly List<Particle> particles = new();
    readonly System.Random rng = new(0x5EED);
    float emitCarry, playTime;

    public float emissionRate { get; set; } = 10f;
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public float startLifetime { get; set; } = 1f;
    public float startSpeed { get; set; } = 2f;
    public float startSize { get; set; } = 0.2f;
    public float endSize { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>When set, each particle starts at a random colour between <see cref="startColor"/> and this.</summary>
    public Color? startColorMax { get; set; }
    /// <summary>Emission on or off; particles already out live on.</summary>
    public bool emissionEnabled { get; set; } = true;
    /// <summary>Acceleration in world units/s² (e.g. (0, 0, 9.8) pulls down).</summary>
    public Vector3 gravity { get; set; }
    /// <summary>Spawn points spread over a sphere of this radius around the object.</summary>
    public float shapeRadius { get; set; }
    /// <summary>When not zero, spawn points fill a box of this size centred on the object, in its own axes
    /// (scale not applied), instead of the sphere.</summary>
    public Vector3 shapeBox { get; set; }
    public int maxParticles { get; set; } = 500;
    /// <summary>Run on real time, so effects go on while the game is paused.</summary>
    public bool useUnscaledTime { get; set; }

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying && emissionEnabled && (loop || playTime < duration);
    public int particleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;

    protected internal override void Awake() { if (playOnAwake) Play(); }

    public void Play() { isPlaying = true; playTime = 0f; emitCarry = 0f; }
    public void Stop(bool clear = false) { isPlaying = false; if (clear) particles.Clear(); }
    public void Clear() => particles.Clear();

    /// <summary>Spawns <paramref name="count"/> particles at once (a burst).</summary>
    public void Emit(int count)
    {
        if (!RenderHost.drawing) return;
        for (int i = 0; i < count && particles.Count < maxParticles; i++) Spawn();
    }

    void Spawn()
    {
        var dir = RandomUnit();
        particles.Add(new Particle
        {
            position = transform.position + SpawnOffset(),
            velocity = dir * startSpeed,
            lifetime = MathF.Max(0.01f, startLifetime),
            size = startSize,
            color = startColorMax is { } max ? Color.Lerp(startColor, max, (float)rng.NextDouble()) : startColor,
        });
    }

    Vector3 SpawnOffset()
    {
        if (shapeBox == Vector3.Zero) return RandomUnit() * shapeRadius * (float)rng.NextDouble();
        var local = new Vector3(((float)rng.NextDouble() - 0.5f) * shapeBox.X, ((float)rng.NextDouble() - 0.5f) * shapeBox.Y, ((float)rng.NextDouble() - 0.5f) * shapeBox.Z);
        return Vector3.Transform(local, transform.rotation);
    }

    Vector3 RandomUnit()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    protected internal override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (isPlaying)
        {
            playTime += dt;
            if (!loop && playTime >= duration && particles.Count == 0) isPlaying = false;
        }
        if (!RenderHost.drawing) { particles.Clear(); return; }
        if (isEmitting && emissionRate > 0f)
        {
            emitCarry += emissionRate * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int i = 0; i < n && particles.Count < maxParticles; i++) Spawn();
        }
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * t;
            particles[i] = p;
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(p.color, endColor, p.age / p.lifetime);
}
