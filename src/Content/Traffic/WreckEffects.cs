/*
 * Builds the particle effects and the blast sound for a car wreck. Smoke, Burst and Fire each get
 * a bare emitter from Emitter, already placed and turned upward under the given parent, then set
 * its shape, rate and colours and return its GameObject. The wreck builder in TrafficVehicles
 * calls them while making a template, and switches the returned fire off until the wreck burns.
 * Nothing here starts or stops an effect later on.
 */
namespace Content.Traffic;

/// <summary>What a wreck shows: the blast as it appears, black smoke from the start, flames and their glow once it burns.</summary>
public static class WreckEffects
{
    static readonly Color SmokeDark = new(0.08f, 0.08f, 0.08f, 0.75f);
    static readonly Color SmokeGrey = new(0.25f, 0.24f, 0.23f, 0.6f);
    static readonly Color FlameCore = new(1f, 0.85f, 0.35f, 1f);
    static readonly Color FlameEdge = new(1f, 0.35f, 0.05f, 1f);

    /// <summary>
    /// Made on first use, then shared by every wreck's audio source.
    /// </summary>
    static AudioClip? boom;

    /// <summary>The blast's sound.</summary>
    public static AudioClip Boom => boom ??= AudioClip.NoiseBurst("Car Explosion", 1.8f, 0.9f, 2.2f, seed: 31);

    /// <summary>A column of black smoke rising from the start.</summary>
    public static GameObject Smoke(Transform parent, Vector3 at)
    {
        var ps = Emitter(parent, "Smoke", at, looping: true);
        ps.Shape = ParticleSystemShape.Cone;
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.6f;
        ps.RateOverTime = 22f;
        ps.StartSpeed = new MinMaxCurve(1.5f, 2.8f);
        ps.StartLifetime = new MinMaxCurve(2.5f, 4f);
        ps.StartSize = new MinMaxCurve(0.5f, 0.9f);
        ps.StartColor = new MinMaxGradient(SmokeDark, SmokeGrey);
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        ps.EndSizeMultiplier = 3.5f;
        ps.Drag = 0.4f;
        // At 22 a second living 3.25 s on average, about 72 puffs are alive at once, just under
        // this cap; raise it along with the rate or lifetime.
        ps.MaxParticles = 80;
        return ps.GameObject;
    }

    /// <summary>One flash of fire and sparks as the car goes up.</summary>
    public static GameObject Burst(Transform parent, Vector3 at)
    {
        var ps = Emitter(parent, "Blast", at, looping: false);
        ps.Shape = ParticleSystemShape.Sphere;
        ps.ShapeRadius = 0.8f;
        // All 60 particles come at time zero, since the emitter's steady rate stays at 0.
        ps.Bursts = [new ParticleBurst(0f, 60)];
        ps.StartSpeed = new MinMaxCurve(3f, 9f);
        ps.StartLifetime = new MinMaxCurve(0.4f, 0.9f);
        ps.StartSize = new MinMaxCurve(0.4f, 1.1f);
        ps.StartColor = new MinMaxGradient(FlameCore, FlameEdge);
        ps.EndColor = new Color(0.4f, 0.1f, 0.02f, 0f);
        ps.EndSizeMultiplier = 2f;
        ps.Drag = 2.5f;
        ps.Additive = true;
        ps.MaxParticles = 80;
        return ps.GameObject;
    }

    /// <summary>Flames licking up from the body, with the light they throw.</summary>
    public static GameObject Fire(Transform parent, Vector3 at)
    {
        var ps = Emitter(parent, "Fire", at, looping: true);
        ps.Shape = ParticleSystemShape.Box;
        // The emitter is tipped upright, so the 2.4 runs along the car's length and the 0.3 is the
        // height.
        ps.ShapeBoxSize = new Vector3(1.3f, 2.4f, 0.3f);
        ps.RateOverTime = 40f;
        ps.StartSpeed = new MinMaxCurve(1f, 2.5f);
        ps.StartLifetime = new MinMaxCurve(0.5f, 1.1f);
        ps.StartSize = new MinMaxCurve(0.5f, 1f);
        ps.StartColor = new MinMaxGradient(FlameCore, FlameEdge);
        ps.EndColor = new Color(0.5f, 0.08f, 0f, 0f);
        ps.EndSizeMultiplier = 0.4f;
        // Negative gravity speeds the flames upward.
        ps.GravityModifier = -0.3f;
        ps.Additive = true;
        ps.MaxParticles = 90;
        // The light shares the flames' object, so switching that object on or off takes the glow
        // with it.
        var light = ps.GameObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Intensity = 2.5f;
        light.Range = 12f;
        return ps.GameObject;
    }

    static ParticleSystem Emitter(Transform parent, string name, Vector3 at, bool looping)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        // Cones and boxes emit along their own forward: up.
        go.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = looping;
        ps.Duration = looping ? 1f : 0.2f;
        ps.RateOverTime = 0f;
        // Particles already emitted stay where they are in the world, so smoke trails behind a
        // moving wreck.
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        return ps;
    }
}
