/*
 * Puts the police into poor or unusual conditions and checks that they carry on: a scene with
 * almost nothing in it, a chase target that is destroyed, an escape with the helicopter in the
 * air, and a driver without a road. The first two tests drive `PoliceManager` through `KillPolice`
 * and then wait, since its calls, target checks and escape take effect over time. The last one
 * uses `CarAiDriver` on a plain car, with or without a navigation mesh.
 */
using CarPhysics;
using Content.Vehicles;
using static PoliceManager;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class PoliceFaultTests
{
    [Fact]
    public void A_scene_with_one_car_one_officer_one_star_and_no_spawn_points_raises_and_escapes_without_a_fault()
    {
        using var w = new PoliceWorld();
        var police = w.Police;
        // Crimes in the very first frames, before the garage was handed over.
        police.spawnCar = null;
        var car = police.policeCars[0];
        // The other cars are switched off before they leave the list, because the manager reaches
        // its cars through that list.
        foreach (var other in police.policeCars.Skip(1)) other.GameObject.SetActive(false);
        police.policeCars = [car];
        car.enemies.RemoveAt(1);
        police.Stars = [police.Stars[0]];
        police.KillPolice();
        w.W.StepSeconds(1.2f);
        // One `KillPolice` leads straight to two stars here, while `Stars` holds a single icon.
        // The level may therefore exceed the number of icons, and only the one that exists is lit.
        Assert.Equal(StarStates.TwoStar, police.starStates);
        Assert.True(police.Stars[0].ActiveSelf);
        // No spawn point: nothing is placed.
        Assert.False(car.GameObject.ActiveSelf);
        // The reference was set to null above, so it has been found again during the wait.
        Assert.NotNull(police.spawnCar);

        // With points, the next call sends the one car; three stars bring the helicopter too.
        w.Points(150f, 200f);
        for (int i = 0; i < 3; i++) police.KillPolice();
        w.W.StepSeconds(1.2f);
        Assert.Equal(StarStates.thereeStar, police.starStates);
        Assert.True(car.GameObject.ActiveSelf);
        Assert.True(police.Helicopter!.ActiveSelf);

        // The car the police chased is destroyed: they go after the hero himself.
        var getaway = new GameObject("Getaway Car");
        getaway.Transform.Position = w.Hero.Transform.Position + new Vector3(5f, 0f, 0f);
        police.Target = getaway.Transform;
        police.ChangeTraget();
        // Destroyed at once, while the manager and the car may still hold its transform. Within
        // 1.1 s both must point at the hero.
        Object.DestroyImmediate(getaway);
        w.W.StepSeconds(1.1f);
        Assert.Same(w.Hero.Transform, police.Target);
        Assert.Same(w.Hero.Transform, car.Target);

        // The one officer gets out alone, and the escape measures the one car there is.
        car.PlaceAt(w.Hero.Transform.Position + new Vector3(8f, 0f, 0f), Quaternion.Identity);
        // The driver is stopped so that the car stays 8 m from the hero, near enough for the
        // officer to get out.
        car.corvan_AI!.Stop();
        Assert.True(w.W.RunUntil(() => car.enemies[0].GameObject.ActiveSelf, 6f));
        w.PutHero(new Vector3(0f, 0f, -700f));
        // With the cool-down at 0 the escape depends on distance alone, and the hero is already
        // far off. The 3 s are an upper limit for the wait.
        police.CoolDownTime = 0f;
        Assert.True(w.W.RunUntil(() => police.starStates == StarStates.nullStar, 3f));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void After_an_escape_the_helicopter_stays_on_its_fake_target_until_a_star_is_lit_again()
    {
        using var w = new PoliceWorld();
        w.Points(150f, 200f, 250f, 300f);
        var police = w.Police;
        // Four kills are enough for the helicopter, which comes with three stars.
        for (int i = 0; i < 4; i++) police.KillPolice();
        w.W.StepSeconds(1.5f);
        var heli = police.Helicopter!.GetComponent<EnemyAI>()!;
        Assert.Same(w.Hero.Transform, heli.player);
        // Six seconds cover several of the once-a-second re-bindings, so the helicopter's target
        // is shown to be stable before the escape.
        w.W.StepSeconds(6f);
        Assert.Same(w.Hero.Transform, heli.player);

        police.RemoveAllStars();
        // Losing the stars does not switch the helicopter off; it stays active and only changes
        // its target.
        Assert.True(police.Helicopter.ActiveSelf);
        Assert.Same(police.FakeTarget, heli.player);
        // The enemies' once-a-second re-binding does not bring it back to the hero.
        w.W.StepSeconds(6f);
        Assert.Same(police.FakeTarget, heli.player);
        var toFake = Vector3.Distance(heli.Transform.Position, police.FakeTarget!.Position);

        police.KillPolice();
        w.W.StepSeconds(1.5f);
        Assert.Same(w.Hero.Transform, heli.player);
        Assert.True(toFake > 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_driver_with_no_road_goes_round_a_wall_on_the_walkable_ground_or_waits_where_there_is_none(bool walkable)
    {
        using var w = new PoliceWorld();
        var start = w.Ground + new Vector3(30f, 0f, -40f);
        var goal = w.Ground + new Vector3(30f, 0f, 40f);
        // The wall covers x 15 to 45 and lies halfway between start and goal, both at x 30, so the
        // straight way is blocked and the detour is 15 m to either side.
        var wall = Primitives.Place(PrimitiveType.Cube, null, "Test Wall", new Color(0.6f, 0.6f, 0.6f), w.Ground + new Vector3(30f, 2f, 0f),
            new Vector3(30f, 4f, 1f), global::Content.City.CityLayers.Building, collider: true);
        if (walkable)
        {
            // Walkable ground round the wall, the wall cut out of it.
            var g = w.Ground;
            // The hole has the wall's own footprint, and the agent radius is meant to keep paths a
            // car's half width away from it.
            var nav = new NavMeshBuilder { AgentRadius = 1.2f, MaxPieceSize = 20f }
                .AddRectangle(new Vector2(g.X - 20f, g.Z - 80f), new Vector2(g.X + 80f, g.Z + 80f), 0f)
                .AddHoleRectangle(new Vector2(g.X + 15f, g.Z - 0.5f), new Vector2(g.X + 45f, g.Z + 0.5f));
            var surface = new GameObject("Test NavMesh");
            // Switched off until `Data` is assigned, so the surface has its mesh when it becomes
            // active.
            surface.SetActive(false);
            surface.AddComponent<NavMeshSurface>().Data = nav.Build("Test Ground");
            surface.SetActive(true);
        }
        // Built switched off, as a scene builds its cars, so the car wakes with its wheels.
        var holder = new GameObject("Test Cars");
        holder.SetActive(false);
        var car = PlayerCarBuilder.Build("Test Car", CarSpec.Saloon, start, 0f, holder.Transform);
        var ai = car.GameObject.AddComponent<CarAiDriver>();
        holder.SetActive(true);
        w.W.Step(10);
        ai.DriveTo(goal, 4f);
        var bodies = car.GetComponents<BoxCollider>();
        var box = wall.GetComponent<BoxCollider>()!.Bounds;
        // Extents are half sizes, so this widens the box by 0.2 m on each side in x and z. Passing
        // that close already counts as a hit.
        box.Extents += new Vector3(0.2f, 0f, 0.2f);
        bool hitWall = false;
        // At most 2000 steps, ending early on arrival. Without walkable ground the loop runs to
        // its end, which gives the car every chance to wander off.
        for (int i = 0; i < 50 * 40 && ai.State != AiDriveState.Arrived; i++)
        {
            w.W.Step();
            // `|=` keeps a hit from any step, so a brief touch is not lost when the car moves on.
            hitWall |= bodies.Any(b => b.Bounds.Intersects(box));
        }
        Assert.False(hitWall, "drove into the wall");
        if (walkable)
        {
            Assert.Equal(AiDriveState.Arrived, ai.State);
            Assert.True(Vector3.Distance(car.Transform.Position, goal) < 8f);
        }
        else
        {
            // Having no way is a state the driver reports, and the car must also have stayed
            // within 1.5 m of its start.
            Assert.True(ai.NoWay);
            Assert.True(Vector3.Distance(car.Transform.Position, start) < 1.5f);
        }
    }
}
