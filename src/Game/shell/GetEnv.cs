using Tarvo;

/// <summary>
/// On the root of the city scene: once the city stands, the heroes' garages collect its road spawn points, and the
/// hub takes the city's object.
/// </summary>
public class GetEnv : Script
{
    public GameObject? OceanCityObj;

    public override void Start()
    {
        Invoke(nameof(GivePoints), 0.5f);
        Invoke(nameof(GiveCity), 1f);
    }

    /// <summary>Both heroes' garages collect the spawn points of the city just loaded.</summary>
    public void GivePoints()
    {
        var swap = SwapPlayer.instance;
        if (swap == null) return;
        Collect(swap.WebBoy);
        Collect(swap.Smasher);
    }

    static void Collect(GameObject? hero)
    {
        var garage = hero != null ? hero.GetComponent<SpawnCar>() : null;
        if (garage != null) garage.PointsCheckDelay();
    }

    public void GiveCity()
    {
        var hub = GameController.instance;
        if (hub != null) hub.OceanCityObj = OceanCityObj;
    }
}
