using Content.City;

namespace Content.Heroes;

/// <summary>
/// Places to take cover in the city: low walls tagged "CoverObject" on the plazas (the hero's own cover trigger
/// finds them) and a few cover volumes behind sandbag rows (a <see cref="CoverSystem"/> trigger each).
/// </summary>
public static class CoverProps
{
    static readonly Color Concrete = new(0.62f, 0.6f, 0.56f);
    static readonly Color Sandbag = new(0.6f, 0.52f, 0.36f);

    public const float WallHeight = 1.1f;

    public static GameObject Build(CityLayout layout, Transform? parent = null)
    {
        var root = new GameObject("Cover", parent).Transform;
        int volumes = 0;
        foreach (var b in layout.BlockList)
        {
            if (b.Kind != BlockKind.Plaza) continue;
            var a = b.Area;
            float y = layout.CurbHeight + 0.1f;
            // Two walls near the plaza's south-west corner, where heroes start, and one on the far side.
            Wall(root, new Vector3(a.MinX + 9f, y, a.MinZ + 9f), 0f, 4f);
            Wall(root, new Vector3(a.MinX + 14f, y, a.MinZ + 6.5f), 90f, 3f);
            Wall(root, new Vector3(a.MaxX - 10f, y, a.MaxZ - 10f), 45f, 4f);
            if (volumes < 3)
            {
                Volume(root, new Vector3(a.MinX + 7f, y, a.MaxZ - 12f), 0f);
                volumes++;
            }
        }
        return root.GameObject;
    }

    /// <summary>A low concrete wall tagged for cover.</summary>
    public static GameObject Wall(Transform parent, Vector3 foot, float yaw, float length)
    {
        var wall = Primitives.Create(PrimitiveType.Cube, "Cover Wall", Concrete, parent, collider: true);
        wall.Tag = "CoverObject";
        wall.Layer = CityLayers.Props;
        wall.Transform.LocalPosition = foot + new Vector3(0, WallHeight * 0.5f, 0);
        wall.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        wall.Transform.LocalScale = new Vector3(length, WallHeight, 0.45f);
        return wall;
    }

    /// <summary>A row of sandbags with a cover volume on its near side.</summary>
    public static GameObject Volume(Transform parent, Vector3 foot, float yaw)
    {
        var rot = Quat.Euler(0, yaw, 0);
        var bags = Primitives.Create(PrimitiveType.Cube, "Sandbags", Sandbag, parent, collider: true);
        bags.Layer = CityLayers.Props;
        bags.Transform.LocalPosition = foot + new Vector3(0, 0.5f, 0);
        bags.Transform.LocalRotation = rot;
        bags.Transform.LocalScale = new Vector3(3.5f, 1f, 0.7f);
        var zone = new GameObject("Cover Volume", parent) { Layer = HeroLayers.IgnoreRaycast };
        zone.Transform.LocalPosition = foot + Vector3.Transform(new Vector3(0, 1f, -1.1f), rot);
        zone.Transform.LocalRotation = rot;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.5f, 2f, 1.4f);
        zone.AddComponent<CoverSystem>();
        return zone;
    }
}
