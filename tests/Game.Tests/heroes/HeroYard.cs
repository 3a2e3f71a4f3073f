using Content.Heroes;
using ThirdPerson;

namespace Game.Tests.heroes;

/// <summary>A flat yard with a hero standing on it and the camera behind him.</summary>
sealed class HeroYard : IDisposable
{
    public readonly TestWorld World = new();
    public readonly GameObject Hero;
    public readonly HeroController Controller;
    public readonly HeroShooterInput Input;
    public readonly SuperHero Powers;
    public readonly Animator Animator;
    public readonly ThirdPersonCamera Camera;

    /// <param name="powers">False keeps the controller's own jump and fall: the hero's powers change them.</param>
    public HeroYard(Vector3? at = null, HeroKind kind = HeroKind.Hero1, bool powers = true)
    {
        var ground = Primitives.Create(PrimitiveType.Cube, "Ground", Color.Gray, collider: true);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(200, 1, 200);
        Hero = HeroTemplates.Spawn(kind, 0, at ?? Vector3.Zero, Quaternion.Identity);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        Camera = HeroStart.AttachCamera(cam, Hero);
        Controller = Hero.GetComponent<HeroController>()!;
        Input = Hero.GetComponent<HeroShooterInput>()!;
        Powers = Hero.GetComponent<SuperHero>()!;
        if (!powers) Powers.Enabled = false;
        Animator = Hero.GetComponent<Animator>()!;
        World.Step(2);
    }

    public Rigidbody Body => Hero.GetComponent<Rigidbody>()!;
    public Vector3 Position => Hero.Transform.Position;

    /// <summary>A static block with its near face, centre line and top where asked.</summary>
    public GameObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var box = Primitives.Create(PrimitiveType.Cube, name, Color.White, collider: true);
        box.Transform.Position = centre;
        box.Transform.Rotation = rotation ?? Quaternion.Identity;
        box.Transform.LocalScale = size;
        return box;
    }

    public void Forward(float amount) => World.Do("axis", "Vertical", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Tap(string key)
    {
        World.Do("key", key, "down");
        World.Step();
        World.Do("key", key, "up");
        World.Step();
    }

    /// <summary>Steps until the hero has stood still on the ground for a few frames.</summary>
    public bool Settle(float timeout = 5f)
    {
        int still = 0;
        return World.RunUntil(() =>
        {
            still = Controller.IsGrounded && MathF.Abs(Body.Velocity.Y) < 0.05f ? still + 1 : 0;
            return still > 10;
        }, timeout);
    }

    public void Dispose() => World.Dispose();
}
