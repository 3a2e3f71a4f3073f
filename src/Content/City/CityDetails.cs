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
    public static void Place(CityLayout layout, Transform buildings) { }
}
