using Tarvo;

namespace Content.Heroes;

/// <summary>Creates the heroes of the world at the spawn point and wires them into the level.</summary>
public static class HeroSpawn
{
    public static void Build(GameController hub, Transform spawn)
        => HeroStart.PlaceHero1(hub, spawn.Position, spawn.Rotation);
}

/// <summary>Each hero's powers: flags, values and the effects they show.</summary>
public static class HeroPowers
{
    /// <summary>Called on every hero template after its power component exists.</summary>
    public static void Configure(GameObject hero, HeroKind kind) { }
}

/// <summary>Hero 1's web moves: swing, zip, the rope line and the grapple target marker.</summary>
public static class WebMoves
{
    /// <summary>Called on every hero template after its power component exists.</summary>
    public static void Configure(GameObject hero, HeroKind kind) { }
}

/// <summary>Targets for the melee approach and rage before real enemies walk the streets.</summary>
public static class PracticeDummies
{
    public static void Place(Vector3 near) { }
}
