namespace Content.City;

/// <summary>Marks the buildings' walls the wall-run works on.</summary>
public static class CityWalls
{
    /// <summary>Every building's body is a wall to run up; the roof ledges on top are not.</summary>
    public static void Decorate(CityLayout layout, Transform buildings)
    {
        foreach (var child in buildings.Children)
            if (child.GameObject.Name.StartsWith("Building ", StringComparison.Ordinal)) child.GameObject.Tag = "Wall";
    }
}

/// <summary>Hook points on ledges and rooftops that the web zip and the grapple aim at.</summary>
public static class HookPoints
{
    public static void Place(CityLayout layout, Transform buildings)
    {
        HookLayers.Ensure();
        // Each roof gets one hook volume a little inside its walls, from the street up to just above the
        // ledge. A view ray through a wall meets it at once and snaps to its top edge: a point behind the
        // ledge from which a released hero drops onto the roof. Towers too tall to swing from get none.
        const float inset = 1.2f, lift = 1.9f, swingCeiling = 258f;
        var root = new GameObject("Hook Points", buildings) { Layer = HookLayers.Hook };
        int n = 0;
        foreach (var b in layout.Buildings)
        {
            int index = n++;
            float roof = layout.CurbHeight + b.Height;
            var f = b.Footprint;
            if (roof + lift >= swingCeiling || f.SizeX <= inset * 3f || f.SizeZ <= inset * 3f) continue;
            var go = new GameObject("Hook " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform)
            {
                Layer = HookLayers.Hook, Tag = "GraplingPoint",
            };
            float bottom = layout.CurbHeight, top = roof + lift;
            go.Transform.LocalPosition = new Vector3(f.X, (bottom + top) * 0.5f, f.Z);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(f.SizeX - inset * 2f, top - bottom, f.SizeZ - inset * 2f);
        }
    }
}
