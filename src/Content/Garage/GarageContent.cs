using Content.City;
namespace Content.Garage;

/// <summary>What the garage puts in the world: the city's car spawn points, and the turret car by the spawn.</summary>
public static class GarageContent
{
    /// <summary>On the city's root: the spawn points on its roads and the component that hands them to the garages.</summary>
    public static void AddToCity(Transform city, CityLayout layout)
    {
        CarPoints.Place(city, layout);
        city.GameObject.AddComponent<GetEnv>().OceanCityObj = city.GameObject;
    }

    /// <summary>In the world scene: the turret car parked beside the spawn point.</summary>
    public static void AddToWorld(Transform spawn)
    {
        var root = GameObject.Find("Player Cars")?.Transform ?? new GameObject("Player Cars").Transform;
        TurretCar.Park(root, spawn.Position + TurretCar.Offset);
    }
}
