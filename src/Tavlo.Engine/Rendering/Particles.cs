/*
 * Simulates bursts of particles in world space. Live particles fill the front of one array and
 * AliveCount marks where they end. Play appends a burst there, OnUpdate ages and moves each one
 * and drops the expired, and Alive exposes the live front for reading.
 */
using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.Rendering;

/// <summary>A burst of small particles simulated by the engine; the desktop draws them.</summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Spin;
        public Color Color;
    }

    private Particle[] _particles = new Particle[64];

    public int BurstCount { get; set; } = 40;
    public float Speed { get; set; } = 6f;
    public float SpeedJitter { get; set; } = 0.5f;
    public float Lifetime { get; set; } = 1.2f;
    public float Size { get; set; } = 0.3f;
    public Vector3 Gravity { get; set; } = new(0, -9f, 0);
    /// <summary>Emission direction; particles spread around it by <see cref="Spread"/> (0 = straight, 1 = any direction).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 0.6f;
    public Color[] Colors { get; set; } = { Color.White };
    public int PlayCount { get; private set; }
    public int AliveCount { get; private set; }
    public bool IsPlaying => AliveCount > 0;
    /// <summary>
    /// A view into the array, not a copy: a later Play may replace the array, and OnUpdate reorders
    /// it.
    /// </summary>
    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, AliveCount);

    public void Play()
    {
        PlayCount++;
        var origin = Transform.Position;
        // Bursts may overlap: with 40 still alive, another 40 outgrow the initial 64 slots and the
        // array becomes 80.
        if (_particles.Length < AliveCount + BurstCount) Array.Resize(ref _particles, AliveCount + BurstCount);
        var rng = World.Random;
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (var i = 0; i < BurstCount; i++)
        {
            var rand = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            // At Spread 0.6 each axis shifts by up to 0.9 against a unit direction; normalising
            // leaves speed to the next step.
            var v = Vector3.Normalize(dir + rand * Spread * 1.5f + new Vector3(0, 1e-4f, 0));
            // Slots are reused, so every field must be set here.
            ref var p = ref _particles[AliveCount++];
            p.Position = origin;
            p.Velocity = v * Speed * (1 + rng.Range(-SpeedJitter, SpeedJitter));
            p.Age = 0;
            p.Lifetime = Lifetime * rng.Range(0.7f, 1.15f);
            p.Size = Size * rng.Range(0.6f, 1.3f);
            p.Spin = rng.Range(0f, 360f);
            p.Color = Colors.Length == 0 ? Color.White : Colors[rng.Range(0, Colors.Length)];
        }
    }

    public void Stop() => AliveCount = 0;

    protected internal override void OnUpdate()
    {
        var dt = World.Time.DeltaTime;
        var i = 0;
        while (i < AliveCount)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i stays put so that it is also updated
                // this frame.
                _particles[i] = _particles[--AliveCount];
                continue;
            }
            p.Velocity += Gravity * dt;
            // Drag keeps 97.5% of velocity at 1/60 s; the cap stops a frame over 2/3 s from
            // reversing it.
            p.Velocity *= 1 - MathF.Min(1, 1.5f * dt);
            p.Position += p.Velocity * dt;
            p.Spin += 360f * dt;
            i++;
        }
    }
}
