using Content.Scenes;
using Tarvo;

namespace Content.Police;

/// <summary>
/// The police of the world: the manager with its radio, three police cars waiting out of sight at the north edge
/// of the city, the helicopter, the place it flies off to when the hero got away, the crime circle and the HUD.
/// </summary>
public static class PoliceContent
{
    public const string RootName = "Police";
    public const int Cars = 3;

    /// <summary>Where the cars wait, switched off, until they are sent: the apron north of the city.</summary>
    public static Vector3 Depot => new(CityScene.Layout.HalfExtent - 60f, 0f, CityScene.Layout.HalfExtent + 20f);

    public static PoliceManager Build(GameController hub)
    {
        var root = new GameObject(RootName).Transform;
        var managerObject = new GameObject("PoliceManager", root);
        var police = managerObject.AddComponent<PoliceManager>();
        var radio = managerObject.AddComponent<AudioSource>();
        radio.PlayOnAwake = false;
        radio.Volume = 0.8f;
        police.Aud = radio;
        police.RadioSounds = RadioCalls.All;
        police.Target = hub.PlayerObject;

        var cars = new GameObject("Police Cars", root).Transform;
        var checkers = new GameObject("Police Car Checkers", root).Transform;
        for (int i = 0; i < Cars; i++)
        {
            var name = "Police Car " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            police.policeCars.Add(PoliceCars.Build(name, cars, checkers, Depot + new Vector3(i * 6f, 0f, 0f), 180f));
        }
        police.Helicopter = PoliceHeli.Build(root, Depot + new Vector3(0f, 40f, 0f));
        var fake = new GameObject("Police Fake Target", root).Transform;
        fake.Position = new Vector3(CityScene.Layout.HalfExtent + 160f, 30f, CityScene.Layout.HalfExtent + 160f);
        police.FakeTarget = fake;
        police.CrimeAreaObj = CrimeCircle.Build(root);
        PoliceHud.Build(hub, police);
        return police;
    }
}
