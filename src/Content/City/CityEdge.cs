using Content.Heroes;

namespace Content.City;

/// <summary>
/// The city's edge: the land is an island, its quays drop to the water on every side, and the world's bounds
/// keep heroes (and whatever else is watched) on it: out of the water, above the ground, short of the horizon.
/// </summary>
public static class CityEdge
{
    public const float WaterLevel = -1.5f;
    const float QuayHeight = 2.5f;
    /// <summary>How far the water reaches beyond the land before the world ends.</summary>
    public const float OpenWater = 600f;

    public static WorldBounds Build(CityLayout layout, Transform parent)
    {
        var land = layout.Land;
        var t = new GameObject("City Edge", parent).Transform;

        // The quays: the land's rim, one on each side.
        float y = -QuayHeight * 0.5f;
        Quay(t, "Quay South", new Vector3(land.X, y, land.MinZ - 0.5f), new Vector3(land.SizeX + 2f, QuayHeight, 1f));
        Quay(t, "Quay North", new Vector3(land.X, y, land.MaxZ + 0.5f), new Vector3(land.SizeX + 2f, QuayHeight, 1f));
        Quay(t, "Quay West", new Vector3(land.MinX - 0.5f, y, land.Z), new Vector3(1f, QuayHeight, land.SizeZ));
        Quay(t, "Quay East", new Vector3(land.MaxX + 0.5f, y, land.Z), new Vector3(1f, QuayHeight, land.SizeZ));

        // Water all round, out to where the world ends. It is not ground: nothing stands on it.
        float limit = MathF.Max(land.SizeX, land.SizeZ) * 0.5f + OpenWater;
        var water = Primitives.Create(PrimitiveType.Plane, "Water", CityBuilder.Sea, t);
        water.Layer = CityLayers.Water;
        water.Transform.LocalPosition = new Vector3(land.X, WaterLevel, land.Z);
        water.Transform.LocalScale = new Vector3(limit * 0.2f, 1f, limit * 0.2f);

        var bounds = new GameObject("World Bounds", t).AddComponent<WorldBounds>();
        bounds.LandMinX = land.MinX;
        bounds.LandMaxX = land.MaxX;
        bounds.LandMinZ = land.MinZ;
        bounds.LandMaxZ = land.MaxZ;
        bounds.GroundHeight = 0f;
        bounds.BelowGround = -1f;
        bounds.WaterLevel = WaterLevel;
        bounds.Limit = limit;
        bounds.Ceiling = 1000f;
        bounds.GroundLayers = HeroLayers.Ground;
        return bounds;
    }

    static void Quay(Transform parent, string name, Vector3 centre, Vector3 size)
        => Primitives.Place(PrimitiveType.Cube, parent, name, CityBuilder.Paving, centre, size, CityLayers.Ground, collider: true).Tag = "Ground";
}
