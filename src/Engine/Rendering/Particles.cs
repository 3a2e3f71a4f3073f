/*
 * Simulates billboard particles on the CPU and supplies what is needed to draw them: live slots,
 * colour, size, world position and bounds. Play arms a cycle, Simulate advances it step by step,
 * and Spawn, reached from Simulate or Emit, fills the next free slot from the shape and the start
 * ranges. Live particles sit at the front of one reused array, with count marking their end.
 * Simulate moves existing particles before it emits, so a new one first moves on the following
 * call. Particles from Emit age and move even if the system was never played.
 */
using System.Numerics;

namespace Engine;

/// <summary>A number picked between two bounds (equal bounds: a constant).</summary>
public struct MinMaxCurve(float min, float max)
{
    public float Min = min, Max = max;

    public MinMaxCurve(float constant) : this(constant, constant) { }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public readonly float Constant => Max;

    /// <summary>
    /// Next01 stays below 1, so Min 2 and Max 4 with a draw of 0.25 give 2.5. A constant still uses
    /// up one draw. The generator comes by ref because drawing from a copy would leave the caller's
    /// state unmoved and repeat the number.
    /// </summary>
    internal readonly float Pick(ref ParticleRandom r) => Min + (Max - Min) * r.Next01();
}

/// <summary>A colour picked between two colours.</summary>
public struct MinMaxGradient(Color min, Color max)
{
    public Color Min = min, Max = max;

    public MinMaxGradient(Color constant) : this(constant, constant) { }

    public static implicit operator MinMaxGradient(Color constant) => new(constant);

    public readonly Color Color => Max;

    internal readonly Color Pick(ref ParticleRandom r) => Color.Lerp(Min, Max, r.Next01());
}

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShape { Point, Sphere, Hemisphere, Cone, Box }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A burst of particles at a time of each cycle.</summary>
public struct ParticleBurst(float time, int count)
{
    public float Time = time;
    public int Count = count;
}

/// <summary>Overrides for <see cref="ParticleSystem.Emit(EmitParams, int)"/>; unset values come from the system.</summary>
public struct EmitParams
{
    public Vector3? Position;
    public Vector3? Velocity;
    public float? StartSize;
    public float? StartLifetime;
    public Color? StartColor;
    /// <summary>When true the position above is in world space whatever the simulation space.</summary>
    public bool ApplyShapeToPosition;
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
}

/// <summary>Cheap, allocation-free random numbers for effects (kept apart from the game's random source).</summary>
internal struct ParticleRandom(uint seed)
{
    /// <summary>
    /// The shift-and-xor steps below turn a zero state into zero again, so a zero seed is swapped
    /// for a fixed non-zero one.
    /// </summary>
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    public float Next01()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        // The low 24 bits fit a float exactly, so the result runs from 0 to 16777215/16777216 and
        // never reaches 1.
        return (s & 0xFFFFFF) / 16777216f;
    }

    public Vector3 InsideUnitSphere()
    {
        // Draws points in the cube from -1 to 1 and keeps the first one inside the sphere, which
        // spreads them evenly through the volume. About 52% of draws pass, so eight misses in a
        // row come roughly once in 380 calls; the centre is returned then, which bounds the work.
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}

/// <summary>
/// Billboard particles: emitted over time, in bursts or on demand, moved by speed, gravity and drag, and
/// fading with age. Simulated after LateUpdate in scaled time (or unscaled when asked).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public MinMaxCurve StartLifetime = 5f;
    public MinMaxCurve StartSpeed = 5f;
    public MinMaxCurve StartSize = 1f;
    public MinMaxGradient StartColor = Color.White;
    public float GravityModifier;
    public float Drag;
    public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
    public bool UseUnscaledTime;
    public int MaxParticles = 1000;
    public bool EmissionEnabled = true;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime = 10f;

    /// <summary>Adds a system that shows only what it is told to <see cref="Emit(int)"/>: it neither plays on waking, loops nor emits over time.</summary>
    public static ParticleSystem AddOnDemand(GameObject go, ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.World)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.EmissionEnabled = false;
        ps.SimulationSpace = space;
        return ps;
    }
    public ParticleBurst[] Bursts = [];
    public ParticleSystemShape Shape = ParticleSystemShape.Cone;
    public float ShapeRadius = 1f;
    /// <summary>Half angle of the cone, in degrees.</summary>
    public float ShapeAngle = 25f;
    public Vector3 ShapeBoxSize = Vector3.One;
    /// <summary>Colour multiplied in at the end of life (alpha 0 fades out).</summary>
    public Color EndColor = new(1, 1, 1, 0);
    public float EndSizeMultiplier = 1f;
    /// <summary>Additive blending (fire, sparks) instead of alpha blending (smoke, dust).</summary>
    public bool Additive;
    /// <summary>Above 0, particles draw as streaks along their velocity, as long as the way they cover in this many seconds (rain).</summary>
    public float StretchSeconds;

    /// <summary>
    /// Slots 0 to count - 1 are live; whatever lies past them is stale and gets overwritten.
    /// </summary>
    [NonSerialized] Particle[]? particles;
    [NonSerialized] int count;
    /// <summary>
    /// playing outlasts emitting: after Stop, or at the end of a single cycle, it stays true until
    /// the last particle has died.
    /// </summary>
    [NonSerialized] bool playing, emitting, paused;
    [NonSerialized] float time, emitCarry, delayLeft;
    [NonSerialized] int burstIndex;
    [NonSerialized] ParticleRandom rng;
    [NonSerialized] bool seeded;

    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && count == 0;
    public bool IsAlive() => playing || count > 0;
    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => time;
        set => time = Math.Max(0f, value);
    }

    /// <summary>
    /// A view straight into the storage, not a copy. Simulate can reorder the slots and Spawn can
    /// replace the array, so finish reading before either runs again.
    /// </summary>
    internal ReadOnlySpan<Particle> Live => particles is null ? default : particles.AsSpan(0, count);

    internal override void OnInternalEnable()
    {
        base.OnInternalEnable();
        if (PlayOnAwake && !playing) Play(false);
    }

    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        if (withChildren) { foreach (var p in GetComponentsInChildren<ParticleSystem>()) p.Play(false); return; }
        // Resuming keeps the clock, the carry and the burst position. A stopped system that still
        // has live particles falls through to the restart below, and those particles live on
        // beside the new ones.
        if (paused) { paused = false; return; }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        time = 0f;
        emitCarry = 0f;
        burstIndex = 0;
        delayLeft = StartDelay;
    }

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);

    public void Stop(bool withChildren, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) { foreach (var p in GetComponentsInChildren<ParticleSystem>()) p.Stop(false, behavior); return; }
        emitting = false;
        // Simulate does nothing while paused, so the flag is dropped to let the remaining
        // particles age out.
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (count == 0) playing = false;
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) { foreach (var p in GetComponentsInChildren<ParticleSystem>()) p.Pause(false); return; }
        if (playing) paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) { foreach (var p in GetComponentsInChildren<ParticleSystem>()) p.Clear(false); return; }
        count = 0;
    }

    /// <summary>Emits particles now with the system's start values, whether or not it plays.</summary>
    public void Emit(int n) => Emit(default, n);

    public void Emit(EmitParams p, int n)
    {
        for (int i = 0; i < n; i++) Spawn(p, true);
    }

    void EnsureStorage()
    {
        // Storage only grows; lowering MaxParticles keeps the larger array and leaves the limit to
        // Spawn. With MaxParticles at 0 one slot is still allocated, but Spawn refuses to fill it.
        int cap = Math.Max(1, MaxParticles);
        if (particles is null || particles.Length < cap)
        {
            var np = new Particle[cap];
            if (particles is not null) Array.Copy(particles, np, Math.Min(count, cap));
            particles = np;
        }
        if (!seeded)
        {
            // Seeding from the instance id gives systems different sequences. It has its own flag
            // so that growing the storage later does not restart the sequence.
            rng = new ParticleRandom((uint)(InstanceId * 2654435761u));
            seeded = true;
        }
    }

    void Spawn(in EmitParams p, bool byCall)
    {
        EnsureStorage();
        // A full system drops the new particle silently rather than replacing an old one.
        if (count >= Math.Min(MaxParticles, particles!.Length)) return;
        // Point keeps both defaults and Box keeps the direction, so those shapes emit along local
        // +Z.
        var pos = Vector3.Zero;
        var dir = Vector3.UnitZ;
        switch (Shape)
        {
            case ParticleSystemShape.Sphere:
            case ParticleSystemShape.Hemisphere:
                var s = rng.InsideUnitSphere();
                if (Shape == ParticleSystemShape.Hemisphere) s.Z = MathF.Abs(s.Z);
                pos = s * ShapeRadius;
                dir = s.LengthSquared() > 1e-8f ? Vector3.Normalize(s) : Vector3.UnitZ;
                break;
            case ParticleSystemShape.Cone:
                float ang = rng.Next01() * MathF.Tau;
                // The square root makes the disc evenly filled: a draw of 0.25 gives 0.5, and the
                // inner half of the radius holds a quarter of the area. Without it particles would
                // crowd the centre.
                float rad = MathF.Sqrt(rng.Next01());
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Quat.Deg2Rad);
                var ring = new Vector3(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad, 0);
                pos = ring * ShapeRadius;
                // Uses the unit ring, not the scaled position, so ShapeRadius does not alter the
                // angle. A particle at the centre goes straight ahead and one on the rim leans by
                // the full ShapeAngle: 25 degrees gives a sideways part of about 0.47 per 1
                // forward. The clamp to 89 keeps the tangent finite.
                dir = Vector3.Normalize(new Vector3(ring.X * spread, ring.Y * spread, 1f));
                break;
            case ParticleSystemShape.Box:
                pos = new Vector3((rng.Next01() - 0.5f) * ShapeBoxSize.X, (rng.Next01() - 0.5f) * ShapeBoxSize.Y, (rng.Next01() - 0.5f) * ShapeBoxSize.Z);
                break;
        }
        var speed = StartSpeed.Pick(ref rng);
        var vel = dir * speed;
        var t = Transform;
        // World particles are converted once, here, so later movement of the emitter leaves them
        // behind. Local ones stay relative to it and are converted only when read.
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        if (p.Position is { } pp)
        {
            // A given position is in the simulation space, like the system's own emission.
            pos = p.ApplyShapeToPosition ? pos + pp : pp;
        }
        if (p.Velocity is { } pv) vel = pv;
        // The lifetime floor keeps the division by Lifetime in ColorOf and SizeOf finite. A value
        // given in the parameters skips its random draw.
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, p.StartLifetime ?? StartLifetime.Pick(ref rng)),
            StartSize = p.StartSize ?? StartSize.Pick(ref rng),
            StartColor = p.StartColor ?? StartColor.Pick(ref rng),
        };
    }

    internal void Simulate(float dt)
    {
        if (paused || dt <= 0f) return;
        if (count > 0)
        {
            var g = new Vector3(0, -9.81f * GravityModifier, 0);
            // Gravity is a world direction, so for local particles it is turned into local space;
            // otherwise a tilted emitter would tilt the fall.
            if (SimulationSpace == ParticleSystemSimulationSpace.Local && GravityModifier != 0f)
                g = Transform.InverseTransformDirection(g);
            // With Drag 2 and a step of 0.1 each velocity keeps 0.8. The floor at 0 stops a strong
            // drag or a long step from reversing the motion.
            float drag = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
            var arr = particles!;
            for (int i = 0; i < count; i++)
            {
                ref var q = ref arr[i];
                q.Age += dt;
                if (q.Age >= q.Lifetime)
                {
                    // Fills the gap with the last live particle, then steps back so that one is
                    // processed too. With 5 live and slot 1 expired, slot 4 moves to 1 and count
                    // becomes 4. Slots therefore do not stay in order of age.
                    arr[i] = arr[--count];
                    i--;
                    continue;
                }
                q.Velocity = (q.Velocity + g * dt) * drag;
                q.Position += q.Velocity * dt;
            }
        }
        if (!playing) return;
        if (emitting && IsActiveAndEnabled)
        {
            if (delayLeft > 0f)
            {
                // The cycle clock stands still during the delay, and the call that uses up the
                // rest emits nothing: a delay of 0.05 with steps of 0.02 waits three calls and
                // emits from the fourth.
                delayLeft -= dt;
                return;
            }
            float before = time;
            time += dt;
            if (EmissionEnabled)
            {
                // The fraction is carried over so that low rates still emit. At 10 per second and
                // steps of 0.016 each call adds 0.16; the seventh reaches 1.12, spawns one and
                // keeps 0.12.
                emitCarry += RateOverTime * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                for (int i = 0; i < n; i++) Spawn(default, false);
                // Bursts must be sorted by ascending time, since the walk stops at the first one
                // still ahead. burstIndex remembers where to go on next call.
                for (; burstIndex < Bursts.Length && Bursts[burstIndex].Time <= time; burstIndex++)
                    if (Bursts[burstIndex].Time >= before || before == 0f)
                        for (int i = 0; i < Bursts[burstIndex].Count; i++) Spawn(default, false);
            }
            if (time >= Duration)
            {
                if (Looping)
                {
                    // Subtracting instead of zeroing keeps the overshoot, so cycles do not drift:
                    // 5.01 with a Duration of 5 goes on from 0.01.
                    time -= Duration;
                    burstIndex = 0;
                }
                else
                {
                    time = Duration;
                    emitting = false;
                }
            }
        }
        if (!emitting && count == 0) playing = false;
    }

    /// <summary>Colour of a particle now: start colour towards <see cref="EndColor"/> by age.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(Color.White, EndColor, p.Age / p.Lifetime);

    /// <summary>
    /// Runs in a straight line from 1 to EndSizeMultiplier over the life: start size 2 with
    /// multiplier 0.5 is 1.5 at half life.
    /// </summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeMultiplier - 1f) * (p.Age / p.Lifetime));

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPositionOf(in Particle p)
        => SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>Copies the live particles (oldest slots first) into <paramref name="into"/>.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, count);
        if (n > 0) particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var c = Transform.Position;
            if (count == 0) return new Bounds(c, Vector3.One);
            var b = new Bounds(WorldPositionOf(particles![0]), Vector3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(WorldPositionOf(particles[i]));
            // The box so far holds only particle centres. The largest start size, or its end size
            // if that is bigger, is added to each axis, half on either side.
            b.Size += new Vector3(StartSize.Max * MathF.Max(1f, EndSizeMultiplier));
            return b;
        }
    }
}
