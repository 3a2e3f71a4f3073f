/*
 * Registers a playable scene built around the city's spawn point. Build creates the city and its
 * lighting first, then places the obstacle course, the sparring dummy and the line of previews
 * relative to the spawn point and one shared facing. The hero and his camera follow, and Controls
 * adds the on-screen input last. Dummy is public and needs only a parent and a foot position, so
 * it can be used outside this scene as well.
 */
using Content.City;
using Content.Heroes;
using Content.Scenes;
using Content.Screens;
using Packages.Joystick;
using ThirdPerson;

namespace Content.Sandbox;

/// <summary>
/// The city with hero 1 at the spawn point and his camera, to walk it: a ramp, steps and crates to climb, cover
/// walls and a cover volume, a sparring dummy, and the on-screen stick, camera pad and buttons.
/// </summary>
public static class HeroSandbox
{
    public const string Name = "Sandbox.Hero";

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static void Build(Scene scene)
    {
        var layout = CityScene.Layout;
        var city = CityBuilder.Build(layout);
        Lighting.CityLighting.AddTo(city.Transform);

        var spawn = layout.SpawnPoint;
        // The playground is laid out in this rotated frame, so changing the angle turns the hero,
        // course, dummy and previews together.
        var facing = Quat.Euler(0, 45, 0);
        var yard = new GameObject("Playground").Transform;
        Course(yard, spawn, facing);
        Dummy(yard, spawn + Vector3.Transform(new Vector3(-2.5f, 0.1f, 6f), facing));
        LineUp(yard, spawn + Vector3.Transform(new Vector3(2.5f, 0.1f, 4f), facing), facing);

        var hero = HeroTemplates.Spawn(HeroKind.Hero1, 0, spawn + new Vector3(0, 0.05f, 0), facing);
        var camObj = new GameObject("TpsCam") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().FarClipPlane = 1500f;
        // Needs both the finished camera object and the spawned hero, so it comes after them.
        HeroStart.AttachCamera(camObj, hero);
        Controls();
    }

    /// <summary>A ramp, three steps and crates of rising height ahead of the spawn point.</summary>
    static void Course(Transform parent, Vector3 spawn, Quaternion facing)
    {
        // Turns course coordinates into world ones: x is to the hero's right and z is ahead of
        // him, both measured from the spawn point.
        Vector3 At(float x, float z) => spawn + Vector3.Transform(new Vector3(x, 0, z), facing);
        var stone = new Color(0.55f, 0.55f, 0.6f);
        var ramp = Primitives.Create(PrimitiveType.Cube, "Ramp", stone, parent, collider: true);
        ramp.Layer = CityLayers.Props;
        ramp.Transform.Position = At(3f, 9f) + new Vector3(0, 0.9f, 0);
        // Negative pitch raises the far end. Half the 7 unit length at 15 degrees drops about
        // 0.91, so with the centre lifted 0.9 the near end meets the spawn height. Length, angle
        // and lift must change together.
        ramp.Transform.Rotation = facing * Quat.Euler(-15f, 0, 0);
        ramp.Transform.LocalScale = new Vector3(2.5f, 0.3f, 7f);
        // Each step is a full block from the spawn height up, so its centre rises by half of what
        // its height gains: the tops are at 0.3, 0.6 and 0.9. The 0.8 spacing equals the depth,
        // which leaves no gaps.
        for (int i = 0; i < 3; i++)
        {
            var step = Primitives.Create(PrimitiveType.Cube, "Step " + i, stone, parent, collider: true);
            step.Layer = CityLayers.Props;
            step.Transform.Position = At(6.5f, 5f + i * 0.8f) + new Vector3(0, 0.15f + i * 0.15f, 0);
            step.Transform.Rotation = facing;
            step.Transform.LocalScale = new Vector3(2f, 0.3f + i * 0.3f, 0.8f);
        }
        float[] heights = [0.8f, 1.4f, 2.0f];
        for (int i = 0; i < heights.Length; i++)
        {
            // The invariant culture keeps the names the same on every machine, such as "Crate 0.8"
            // and never "Crate 0,8".
            var crate = Primitives.Create(PrimitiveType.Cube, "Crate " + heights[i].ToString("0.0", System.Globalization.CultureInfo.InvariantCulture),
                new Color(0.55f, 0.38f, 0.2f), parent, collider: true);
            crate.Layer = CityLayers.Props;
            // Half the height plus 0.2 puts each underside 0.2 above the spawn height, so the tops
            // are at 1.0, 1.6 and 2.2.
            crate.Transform.Position = At(-4f - i * 2.5f, 10f) + new Vector3(0, heights[i] * 0.5f + 0.2f, 0);
            crate.Transform.Rotation = facing;
            crate.Transform.LocalScale = new Vector3(1.6f, heights[i], 1.6f);
        }
    }

    /// <summary>The other looks standing in a row to compare: hero 1's variations and hero 2.</summary>
    static void LineUp(Transform parent, Vector3 start, Quaternion facing)
    {
        var turn = facing * Quat.Euler(0, -90, 0);
        var step = Vector3.Transform(new Vector3(1.3f, 0, 0), facing);
        int n = 0;
        // Starts at 1 because the playable hero already wears variation 0. The counter n outlives
        // the loop and tells how many places are taken.
        for (int v = 1; v < HeroTemplates.Hero1Variations.Length; v++, n++)
        {
            var p = HeroTemplates.CreatePreview(HeroKind.Hero1, v, parent);
            p.Transform.SetPositionAndRotation(start + step * n, turn);
        }
        var big = HeroTemplates.CreatePreview(HeroKind.Hero2, 0, parent);
        // The extra 0.3 of a step widens the gap before hero 2: after three previews he stands at
        // 3.3 steps, 4.29 units from the start.
        big.Transform.SetPositionAndRotation(start + step * (n + 0.3f), turn);
    }

    /// <summary>A post that takes hits and counts them on its health.</summary>
    public static GameObject Dummy(Transform parent, Vector3 foot)
    {
        var dummy = Primitives.Create(PrimitiveType.Capsule, "Sparring Dummy", new Color(0.8f, 0.75f, 0.6f), parent, collider: true);
        dummy.Layer = CityLayers.Props;
        // The lift matches the Y scale, which stands a capsule two units high on the foot point.
        // Change one and the other must follow.
        dummy.Transform.Position = foot + new Vector3(0, 0.9f, 0);
        dummy.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        var health = dummy.AddComponent<HealthController>();
        health.MaxHealth = 10000f;
        // The receiver has to be given its health; the two components are not linked just by
        // sharing the object.
        dummy.AddComponent<DamageReceiver>().Health = health;
        return dummy;
    }

    static void Controls()
    {
        var canvas = Ui.Canvas("Hero Controls", 0).Transform;
        var pad = Ui.Rect(canvas, "Touch Pad", new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        // Covers the right 55 percent of the screen's width and the lower 85 percent of its
        // height. The offsets are zeroed after the anchors so that the edges lie exactly on them.
        pad.Anchor(new Vector2(0.45f, 0), new Vector2(1, 0.85f));
        pad.OffsetMin = Vector2.Zero;
        pad.OffsetMax = Vector2.Zero;
        // The clear image draws nothing but gives the pad a graphic that touches can hit.
        pad.GameObject.AddComponent<Image>().Color = Color.Clear;
        pad.GameObject.AddComponent<TouchPad>();
        var stick = Ui.Panel(canvas, "Joystick", Ui.BottomLeft, new Vector2(60, 60), new Vector2(220, 220), new Color(1, 1, 1, 0.10f));
        var handle = Ui.Panel(stick.Transform, "Handle", Ui.Center, Vector2.Zero, new Vector2(90, 90), new Color(1, 1, 1, 0.35f));
        // Lets touches on the handle through to the panel behind it, which carries the Joystick.
        handle.RaycastTarget = false;
        var joystick = stick.GameObject.AddComponent<Joystick>();
        joystick.Handle = handle.RectTransform;
        joystick.HandleRange = 0.6f;
        var right = Ui.BottomRight;
        // The bound name is the input the button drives, so it must match the name the hero's
        // controls read.
        Ui.Bind(Ui.TapButton(canvas, "Jump Button", "JUMP", right, new Vector2(-40, 40), 100, null, null), "Jump");
        Ui.Bind(Ui.TapButton(canvas, "Attack Button", "HIT", right, new Vector2(-150, 20), 84, null, null), "Attack");
        // Put together from a panel and a caption instead of a TapButton, then bound in the same
        // way. The caption size follows the button's 84 width, so both numbers change together.
        var sprint = Ui.Panel(canvas, "Sprint Button", right, new Vector2(-40, 150), new Vector2(84, 84), Ui.RoundButtonColor);
        Ui.Caption(sprint.Transform, "RUN", 84 * 0.22f);
        Ui.Bind(sprint, "Sprint");
        Ui.Bind(Ui.TapButton(canvas, "Strong Attack Button", "SMASH", right, new Vector2(-150, 130), 84, null, null), "StrongAttack");
    }
}
