namespace Content.City;

/// <summary>Marks the buildings' walls the wall-run works on.</summary>
public static class CityWalls
{
    public static void Decorate(CityLayout layout, Transform buildings) { }
}

/// <summary>Hook points on ledges and rooftops that the web zip and the grapple aim at.</summary>
public static class HookPoints
{
    public static void Place(CityLayout layout, Transform buildings) { }
}
