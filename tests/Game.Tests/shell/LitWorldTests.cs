/*
 * Runs the gameplay world with the city's light or the hotel in place, and checks day and night,
 * the hand-over between the two, the hotel's navigation and the allocations of a step. The static
 * constructor registers two scenes; Start loads the world and hands back its hub, cycle and sun
 * controller, and At moves the clock. RenderSettings, GameController.instance and the lighting
 * scenarios are static, so these tests sit in the "Runtime" collection, which xUnit runs one test
 * at a time.
 */
using Content.Lighting;
using Content.Scenes;
using Packages.Lighting;
using Tarvo;

namespace Game.Tests.shell;

/// <summary>The world with the city's light and the hotel swapped in for it, as the story levels do.</summary>
[Collection("Runtime")]
public sealed class LitWorldTests
{
    const string World = "Test.Lit World", City = "Test.Lit City";

    static LitWorldTests()
    {
        // A city of one object that carries CityLighting; the world below names it in
        // hub.sceneName, so the light comes without the rest of the city.
        SceneRegistry.Register(City, -1, _ => CityLighting.AddTo(new GameObject("City").Transform));
        SceneRegistry.Register(World, -1, scene =>
        {
            var hub = GameplayScene.Build(scene, notComingFromMenu: false);
            hub.sceneName = City;
            CityLighting.SetUpCycle(hub.callLightmapBlending!);
        });
    }

    static (GameController hub, CallLightmapBlending cycle, DayNightController dayNight) Start(TestWorld w)
    {
        // The flag is static and could still be set from an earlier test, so it is cleared before
        // the load.
        SceneManagment.sceneProcessing = false;
        w.Load(World);
        w.StepSeconds(1f);
        var hub = GameController.instance!;
        return (hub, hub.callLightmapBlending!, w.Get<DayNightController>());
    }

    static void At(TestWorld w, CallLightmapBlending cycle, float time)
    {
        // Readings are taken only after 0.35 seconds of steps, which let sun, fog and lamps follow
        // the new time. The clock runs on meanwhile, at about one unit a second, so 1100 is read
        // near 1100.35.
        cycle.ChangeTime(time);
        w.StepSeconds(0.35f);
    }

    [Fact]
    public void A_new_game_starts_in_the_morning_and_night_darkens_sun_fog_and_sky_until_the_next_morning()
    {
        using var w = new TestWorld(persistent: false);
        var (_, cycle, dayNight) = Start(w);
        var sky = RenderSettings.Skybox!;
        Assert.Equal("City Sky", sky.Name);
        Assert.True(cycle.StopCycle);
        // A second has been stepped since the load, so the clock may already be past StartTime;
        // hence a range and not an exact value.
        Assert.InRange(cycle.runtimeAPI!.BlendTime, CityLighting.StartTime, CityLighting.StartTime + 12f);
        Assert.True(dayNight.sun!.Intensity > 0.9f);
        Assert.Equal(0f, dayNight.moon!.Intensity);
        Assert.True(cycle.day);
        var dayFog = RenderSettings.FogColor;
        float dayExposure = sky.GetFloat("_Exposure");

        int nights = 0;
        cycle.DayToNight.AddListener(() => nights++);
        At(w, cycle, 1100f);
        Assert.Equal(1, nights);
        Assert.Equal(0f, dayNight.sun.Intensity);
        Assert.True(dayNight.moon.Intensity > 0.2f);
        Assert.True(RenderSettings.FogColor.R < dayFog.R * 0.5f);
        Assert.True(sky.GetFloat("_Exposure") < dayExposure * 0.5f);
        Assert.True(RenderSettings.AmbientSkyColor.B < 0.3f);

        At(w, cycle, 1199.5f); // the wrap to midnight: still night
        At(w, cycle, 0.5f);
        Assert.Equal(0f, dayNight.sun.Intensity);
        At(w, cycle, 800f);
        Assert.True(dayNight.sun.Intensity > 0.9f);
        Assert.Equal(dayFog.B, RenderSettings.FogColor.B, 2);
    }

    [Fact]
    public void The_hotel_takes_over_the_light_from_the_city_and_gives_it_back()
    {
        using var w = new TestWorld(persistent: false);
        var (hub, cycle, _) = Start(w);
        SceneManagment.UnloadScene(hub, City);
        SceneManagment.LoadSceneAdditive(hub, HotelScene.Name, false);
        // The scenario is polled for up to a second, as loading may need several steps. The city's
        // must then no longer be ready, since its scene was unloaded first.
        Assert.True(w.RunUntil(() => HotelLighting.Scenario.IsReady, 1f));
        Assert.False(CityLighting.Scenario.IsReady);
        Assert.False(RenderSettings.Fog);
        // The scenario is assigned before StartAgain, so that the cycle restarts on the hotel's
        // light; the way back to the city keeps the same order.
        cycle.lightingScenario = HotelLighting.Scenario;
        cycle.StartAgain();

        var lamp = GameObject.Find("Lobby Lamp Light")!.GetComponent<Light>()!;
        Assert.False(GameObject.Find("Hotel Preview Camera")!.GetComponent<Camera>()!.Enabled);
        At(w, cycle, 1100f);
        var nightLamp = lamp.Color;
        At(w, cycle, 700f);
        Assert.True(lamp.Color.B > nightLamp.B); // whiter by day
        float t = cycle.runtimeAPI!.BlendTime;
        w.StepSeconds(3f);
        Assert.InRange(cycle.runtimeAPI.BlendTime - t, 2.7f, 3.31f);

        SceneManagment.UnloadScene(hub, HotelScene.Name);
        SceneManagment.LoadSceneAdditive(hub, City, false);
        Assert.True(w.RunUntil(() => CityLighting.Scenario.IsReady, 1f));
        cycle.lightingScenario = CityLighting.Scenario;
        cycle.StartAgain();
        w.StepSeconds(0.35f);
        Assert.True(RenderSettings.Fog);
    }

    [Fact]
    public void The_hotel_stands_apart_and_its_navigation_reaches_every_room_from_the_lobby()
    {
        using var w = new TestWorld(persistent: false);
        w.Load(HotelScene.Name);
        w.Step();
        Assert.True(GameObject.Find("Hotel Preview Camera")!.GetComponent<Camera>()!.Enabled); // alone, it shows itself
        Assert.True(HotelScene.Origin.X - 10f > CityScene.Layout.HalfExtent + 500f);

        var from = GameObject.Find("HotelSpawnPoint")!.Transform.Position;
        var path = new NavMeshPath();
        // Three rooms on two sides make six goals, each 6 units off the origin's X at its door's
        // Z. The status is checked too, because a path can be found and still be partial.
        for (int room = 0; room < 3; room++)
            foreach (float side in new[] { -6f, 6f })
            {
                var to = HotelScene.Origin + new Vector3(side, 0, HotelScene.DoorZ(room));
                Assert.True(NavMesh.CalculatePath(from, to, path), $"room {room} {side}");
                Assert.Equal(NavPathStatus.Complete, path.Status);
            }
        // Walls stand between neighbouring rooms: no straight walk from one to the next.
        var a = HotelScene.Origin + new Vector3(-6f, 0, HotelScene.DoorZ(0));
        var b = HotelScene.Origin + new Vector3(-6f, 0, HotelScene.DoorZ(1));
        Assert.True(NavMesh.Raycast(a, b, out _));
    }

    [Fact]
    public void The_cycle_the_sun_and_the_blend_allocate_nothing_per_step()
    {
        using var w = new TestWorld(persistent: false);
        var (_, cycle, dayNight) = Start(w);
        // Warm-up rounds, so that allocations made only the first time fall before the count.
        for (int i = 0; i < 50; i++)
        {
            cycle.CyclicStep();
            dayNight.Update();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            cycle.CyclicStep();
            dayNight.Update();
        }
        // The counter is read before Assert.Equal is entered, so the assertion's own allocations
        // stay out of the difference.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
