using Content.Scenes;
using Tarvo;

namespace Game.Tests.heroes;

/// <summary>
/// The world scene opened directly (no city), on a floor under the spawn point, with a police manager; one
/// variant leaves hero 2 out.
/// </summary>
static class SwapWorld
{
    const string WithHero2 = "Test.Swap World", WithoutHero2 = "Test.Swap World Without Hero 2";

    static SwapWorld()
    {
        SceneRegistry.Register(WithHero2, -1, scene => Build(scene, hero2: true));
        SceneRegistry.Register(WithoutHero2, -1, scene => Build(scene, hero2: false));
    }

    static void Build(Scene scene, bool hero2)
    {
        var hub = GameplayScene.Build(scene, notComingFromMenu: true);
        var spawn = GameObject.Find("PlayerSpawnPoint")!;
        var floor = Primitives.Create(PrimitiveType.Cube, "Floor", collider: true);
        floor.Transform.Position = spawn.Transform.Position - new Vector3(0, 0.5f, 0);
        floor.Transform.LocalScale = new Vector3(40, 1, 40);
        floor.AddComponent<BoxCollider>();
        new GameObject("Police").AddComponent<PoliceManager>();
        if (!hero2) spawn.GetComponent<PlayerInstantiate>()!.SmasherVariations = [];
    }

    public static string Name(bool hero2 = true) => hero2 ? WithHero2 : WithoutHero2;

    /// <summary>Opens the world and waits until the active hero stands still on the floor.</summary>
    public static TestWorld Open(bool hero2 = true, Action? beforeLoad = null)
    {
        var w = new TestWorld(persistent: false);
        beforeLoad?.Invoke();
        w.Load(Name(hero2));
        Settle(w);
        return w;
    }

    public static void Settle(TestWorld w)
    {
        w.Step(2);
        Assert.True(w.RunUntil(() => SwapPlayer.CanSwapFrom(GameController.instance!.PlayerObject!.GameObject, out _), 5f), "the hero never came to rest");
    }

    public static SwapPlayer Swap => SwapPlayer.instance!;
    public static GameObject Hero1 => Swap.WebBoy!;
    public static GameObject Hero2 => Swap.Smasher!;

    /// <summary>The swap button shows the hero to swap to on his colour; hero 1's own buttons and the tint of the hero buttons follow the active hero.</summary>
    public static void AssertHud(bool hero2Active)
    {
        var swap = Swap;
        Assert.Equal(hero2Active, swap.WebBoyImage!.ActiveSelf);
        Assert.Equal(!hero2Active, swap.SmasherImage!.ActiveSelf);
        Assert.Equal(hero2Active ? swap.WebBoyColor : swap.SmasherColor, swap.BackgroundColorImage!.Color);
        Assert.NotEmpty(swap.buttonsToOff);
        Assert.All(swap.buttonsToOff, b => Assert.Equal(!hero2Active, b.ActiveSelf));
        // Hero 1 has no rage: his HUD offers none.
        Assert.Equal(hero2Active, GameController.instance!.TrevinCanvas!.Transform.Find("Rage Button")!.GameObject.ActiveSelf);
        Assert.NotEmpty(swap.buttonsToChangeColor);
        Assert.All(swap.buttonsToChangeColor, b => Assert.Equal(hero2Active ? swap.ButtonColorRed : swap.ButtonColorWhite, b.GetComponent<Image>()!.Color));
    }

    /// <summary>The hub, the camera, the police and the follower all name the active hero, and the other one is away.</summary>
    public static void AssertActive(GameObject active, GameObject? other)
    {
        var hub = GameController.instance!;
        Assert.True(active.ActiveSelf);
        if (other != null) Assert.False(other.ActiveSelf);
        Assert.Same(active.Transform, hub.PlayerObject);
        Assert.Same(active.GetComponent<SuperHero>(), hub.SuperHero_);
        Assert.Same(active.GetComponent<ThirdPerson.ThirdPersonController>(), hub.thirdPersonController);
        Assert.Same(active.Transform, Swap.TpsCam!.Target);
        Assert.Same(active.Transform, Swap.followPlayer!.Player);
        if (PoliceManager.instance != null) Assert.Same(active.Transform, PoliceManager.instance.Target);
    }
}
