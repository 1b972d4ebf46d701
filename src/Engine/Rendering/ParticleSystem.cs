using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;

    /// <summary>Seconds left to live.</summary>
    public float RemainingLifetime;
    public float StartLifetime;

    /// <summary>0 when born, 1 when about to die.</summary>
    public readonly float Age01 => StartLifetime <= 0f ? 1f : 1f - RemainingLifetime / StartLifetime;
}

/// <summary>
/// Billboard particles emitted from the object's position into a cone around its forward axis,
/// moved in world space late in each frame (after all movement) by scaled time: gravity, then
/// velocity, then ageing; dead ones are removed keeping the order, so the newest are last.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] particles = new Particle[256];
    private int count;
    private float emitDebt;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public float StartLifetime { get; set; } = 5f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies gravity (9.81 downward); 0 floats, negative rises.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Full cone angle in degrees around forward; 360 emits in every direction.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Particles start within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Emits continuously at <see cref="EmissionRate"/>; <see cref="Emit"/> works either way.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>How the particles are drawn; additive unless replaced.</summary>
    public Material Material { get; set; } = new("Particle", MaterialKind.Additive);

    public int ParticleCount => count;

    /// <summary>Where emission draws its random numbers; the app's when unset. Effects may keep their own so that they never shift gameplay's draws.</summary>
    public GameRandom? Random { get; set; }

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => count = 0;

    /// <summary>Emits n particles now (as many as fit under <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        if (n <= 0)
            return;
        var rng = Random ?? App.Random;
        var origin = Placement.Position;
        var rot = Placement.Rotation;
        float halfAngle = Math.Clamp(ShapeAngle, 0f, 360f) * 0.5f * MathF.PI / 180f;
        float cosMax = MathF.Cos(MathF.Min(halfAngle, MathF.PI));
        for (int i = 0; i < n && count < MaxParticles; i++)
        {
            // A uniform direction in the cone: cos(theta) uniform in [cosMax, 1].
            float cosT = 1f - rng.Value() * (1f - cosMax);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = rng.Value() * 2f * MathF.PI;
            var local = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
            var dir = Vector3.Transform(local, rot);
            var pos = origin;
            if (ShapeRadius > 0f)
                pos += rng.InsideUnitSphere() * ShapeRadius;
            EnsureCapacity(count + 1);
            particles[count++] = new Particle
            {
                Position = pos,
                Velocity = dir * StartSpeed,
                Size = StartSize,
                Color = StartColor,
                RemainingLifetime = StartLifetime,
                StartLifetime = StartLifetime,
            };
        }
    }

    /// <summary>Copies live particles into buffer (oldest first) and returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Makes the first n particles of buffer the live particles, replacing all others.</summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        n = Math.Clamp(n, 0, Math.Min(buffer.Length, MaxParticles));
        EnsureCapacity(n);
        Array.Copy(buffer, particles, n);
        count = n;
    }

    /// <summary>The live particles, oldest first, for drawing.</summary>
    public ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, count);

    /// <summary>The alpha a particle is drawn with.</summary>
    public float DrawAlpha(in Particle p) => FadeOut ? p.Color.A * (1f - p.Age01) : p.Color.A;

    /// <summary>Advances every particle by dt seconds and emits what the rate owes; the frame calls it with scaled time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            ref var p = ref particles[r];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
                continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            if (w != r)
                particles[w] = p;
            w++;
        }
        count = w;
        if (IsPlaying && EmissionRate > 0f)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
    }

    protected internal override void OnLateFrame() => Simulate(Clock.DeltaTime);

    private void EnsureCapacity(int n)
    {
        if (n <= particles.Length)
            return;
        Array.Resize(ref particles, Math.Max(n, Math.Min(particles.Length * 2, Math.Max(MaxParticles, n))));
    }
}
