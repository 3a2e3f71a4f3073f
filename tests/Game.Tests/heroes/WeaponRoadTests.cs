using Content.Heroes;
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class WeaponRoadTests
{
    /// <summary>Turns the view until its centre lies on the point, as the mouse would.</summary>
    static void Look(GunWorld g, Vector3 point)
    {
        var cam = g.Hub.TpsCam!.GetComponent<ThirdPersonCamera>()!;
        for (int i = 0; i < 6; i++)
        {
            var d = point - cam.Transform.Position;
            float flat = new Vector2(d.X, d.Z).Length();
            cam.SetLookX(MathF.Atan2(d.X, d.Z) * Quat.Rad2Deg);
            cam.SetLookY(MathF.Atan2(-d.Y, flat) * Quat.Rad2Deg);
            g.W.Step(10);
        }
    }

    [Fact]
    public void Switch_to_the_pistol_aim_shoot_a_dummy_reload_slow_time_buy_rounds_and_find_them_after_a_restart()
    {
        using var g = new GunWorld();
        var guns = g.Guns;
        g.W.Click("Weapon Switch Button");
        g.W.StepSeconds(0.6f);
        var pistol = g.Record("Pistol").shooterWeapon!;
        Assert.Same(pistol, g.Shooter.RWeapon);

        g.W.Do("press", "Weapon Aim Button");
        g.W.Step(5);
        Assert.True(GunWorld.Shown("Weapon Cross Hair"));
        Assert.Equal("Aiming", g.Hub.TpsCam!.GetComponent<ThirdPersonCamera>()!.CurrentStateName);

        var dummy = Object.FindObjectsOfType<PracticeDummy>().OrderBy(d => Vector3.Distance(d.Transform.Position, g.Hero.Transform.Position)).First();
        var enemy = dummy.GetComponent<EnemyAI>()!; // a dummy's one health
        float before = enemy.health;
        Look(g, dummy.Transform.Position + new Vector3(0f, 1.1f, 0f));

        // The fire button fires while a gun is in hand; every hit goes through the dummy's damage receiver.
        g.W.Do("press", "Attack Button");
        g.W.StepSeconds(0.7f);
        g.W.Do("release", "Attack Button");
        g.W.Step(2);
        int fired = 12 - pistol.Ammo;
        Assert.InRange(fired, 2, 11);
        // A dummy knocked down takes no more hits until it stands again.
        int landed = Math.Min(fired, (int)MathF.Ceiling(before / pistol.Damage));
        Assert.Equal(before - landed * pistol.Damage, enemy.health);
        Assert.Equal(pistol.Ammo + "/60", guns.display!.Value);

        g.W.Click("Reload Button");
        Assert.True(g.W.RunUntil(() => !g.Shooter.IsReloading, 3f));
        g.W.Step();
        Assert.Equal(12, pistol.Ammo);
        Assert.Equal("12/" + (60 - fired), guns.display.Value);
        g.W.Do("release", "Weapon Aim Button");

        // Slow motion on its key, the gauge draining under the health bar.
        g.Key("T");
        Assert.Equal(0.5f, Time.TimeScale);
        g.W.StepSeconds(1f);
        Assert.InRange(g.Hub.CounterImage!.FillAmount, 0.7f, 0.9f);
        g.Key("T");
        Assert.Equal(1f, Time.TimeScale);

        var record = g.Record("Pistol");
        GameKeys.Cash.Set(record.bulletsFromOutsidePrice);
        g.W.Click("Buy Bullets Button");
        Assert.Equal(60 - fired + record.bulletsFromOutside, g.Shooter.TotalAmmo);

        g.Restart();
        Assert.Same(g.Record("Pistol").shooterWeapon, g.Shooter.RWeapon);
        Assert.Equal("12/" + (60 + record.bulletsFromOutside), g.Guns.display!.Value);
    }
}
