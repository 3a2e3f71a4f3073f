using Content.City;
using Content.Scenes;
using Tarvo;
using ThirdPerson;

namespace Game.Tests.heroes;

/// <summary>
/// The world scene without the city: the hub with its HUD and hero 1 standing on a wide flat ground, plus the
/// blocks and hook boxes a test adds.
/// </summary>
sealed class WebWorld : IDisposable
{
    public const string Scene = "Test.Web World";
    public const float GroundTop = 0.2f;

    static WebWorld() => SceneRegistry.Register(Scene, -1, scene =>
    {
        GameplayScene.Build(scene, notComingFromMenu: true);
        var s = CityScene.Layout.SpawnPoint;
        Block("Ground", new Vector3(s.X, GroundTop - 0.5f, s.Z), new Vector3(1500f, 1f, 1500f), CityLayers.Ground);
    });

    public readonly TestWorld W;
    public readonly GameController Hub;
    public readonly Transform Hero;
    public readonly WebBoyActionHandler Web;
    public readonly HookGrappleDetector Detector;
    public readonly Rigidbody Body;
    public readonly HeroController Cc;
    public readonly ThirdPersonCamera Camera;

    public WebWorld()
    {
        W = new TestWorld(persistent: false);
        W.Load(Scene);
        Hub = GameController.instance!;
        Hero = Hub.PlayerObject!;
        Web = Hero.GetComponent<WebBoyActionHandler>()!;
        Detector = Hero.GetComponent<HookGrappleDetector>()!;
        Body = Hero.GetComponent<Rigidbody>()!;
        Cc = Hero.GetComponent<HeroController>()!;
        Camera = Object.FindObjectOfType<ThirdPersonCamera>()!;
        W.RunUntil(() => Cc.IsGrounded, 2f);
        W.Step(5);
    }

    public Vector3 Spawn => CityScene.Layout.SpawnPoint;
    public Transform Marker => Detector.activeMarker!.Transform;
    public GameObject Button => Detector.Grapplingbutton!;

    /// <summary>Puts the hero somewhere at rest, facing along +z turned by <paramref name="yaw"/>.</summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        Hero.Position = at;
        Hero.Rotation = Quat.Euler(0f, yaw, 0f);
        Body.Velocity = Vector3.Zero;
    }

    /// <summary>The hero hangs in the air with his gravity off, so only the web moves him.</summary>
    public void Hover(Vector3 at)
    {
        Place(at);
        Body.UseGravity = false;
        W.Step(2);
    }

    /// <summary>Holds the view camera still at a place, looking along a direction.</summary>
    public void Aim(Vector3 from, Vector3 forward)
    {
        Camera.Enabled = false;
        Camera.Transform.Position = from;
        Camera.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    public static GameObject Block(string name, Vector3 centre, Vector3 size, int layer)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, new Color(0.5f, 0.5f, 0.5f), collider: true);
        go.Layer = layer;
        go.Transform.Position = centre;
        go.Transform.LocalScale = size;
        return go;
    }

    /// <summary>A query-only box on the hook layer, like the city's hook points.</summary>
    public static GameObject HookBox(Vector3 centre, Vector3 size)
    {
        HookLayers.Ensure();
        var go = new GameObject("Test Hook") { Layer = HookLayers.Hook, Tag = "GraplingPoint" };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go;
    }

    /// <summary>Starts a zip's pull at once toward a point, as the zip start does after its line-of-sight test.</summary>
    public void Pull(Vector3 point)
    {
        Web.GraplingVAlues.hookPoint = point;
        Web.grapplePoint = point;
        Web.GraplingVAlues.isGrappling = true;
    }

    public void Dispose() => W.Dispose();
}
