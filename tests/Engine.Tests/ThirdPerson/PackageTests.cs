/*
 * Exercises health, damage routing, shooting and the follow camera on small scenes built in code.
 * A test first opens a TestWorld, then creates objects that join it without being handed it, and
 * moves time on by stepping that world. The world therefore has to exist before the first
 * GameObject, and it is disposed when the test ends. The three test classes share one xUnit
 * collection, which keeps them from running in parallel with each other.
 */
using ThirdPerson;

namespace Engine.Tests.ThirdPerson;

[Collection("Runtime")]
public sealed class HealthAndDamageTests
{
    /// <summary>
    /// Take decides who handles the hit: true records it and claims it, false hands it back so that
    /// the owner's health takes the damage.
    /// </summary>
    sealed class Router : DamageReceiver
    {
        public readonly List<Damage> Routed = new();
        public bool Take;
        protected override bool RouteHit(Damage hit, Transform? attacker)
        {
            if (Take) Routed.Add(hit);
            return Take;
        }
    }

    [Fact]
    public void Health_clamps_at_both_ends_and_dies_once()
    {
        using var w = new TestWorld();
        var h = new GameObject("Target").AddComponent<HealthController>();
        h.MaxHealth = 50f;
        int deaths = 0;
        h.OnDead += _ => deaths++;
        // Health is already at its maximum of 50, so the extra 20 must be cut off.
        h.AddHealth(20f);
        Assert.Equal(50f, h.CurrentHealth);
        h.TakeDamage(new Damage(30));
        // A negative hit must not heal: 50 - 30 leaves 20, and the -10 changes nothing.
        h.TakeDamage(new Damage(-10));
        Assert.Equal(20f, h.CurrentHealth);
        // 45 against the 20 left stops at 0, not -25. The hit after it lands on a dead target and
        // must not raise OnDead a second time.
        h.TakeDamage(new Damage(45));
        h.TakeDamage(new Damage(5));
        Assert.Equal(0f, h.CurrentHealth);
        Assert.True(h.IsDead);
        Assert.Equal(1, deaths);
        // Healing does not revive the dead. Only the reset below clears IsDead and fills the
        // health up again.
        h.AddHealth(300f);
        Assert.Equal(0f, h.CurrentHealth);
        h.ResetHealth();
        Assert.False(h.IsDead);
        Assert.Equal(50f, h.CurrentHealth);
    }

    /// <summary>
    /// The raw hit is 20 in each row: 20 * 2 gives 40 and 20 * 0.5 gives 10. With a routed hit the
    /// owner keeps its full 100, otherwise it loses the adjusted amount.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 40, true)]
    [InlineData(true, 2f, 40, false)]
    [InlineData(false, 0.5f, 10, true)]
    public void A_receiver_adjusts_each_hit_then_routes_it_or_hurts_its_owner(bool routed, float multiplier, int expected, bool owner)
    {
        using var w = new TestWorld();
        var root = new GameObject("Enemy");
        var health = root.AddComponent<HealthController>();
        // The receiver sits on a child while the health is on the parent, so an unrouted hit has
        // to find its way up the hierarchy.
        var limb = new GameObject("Head", root.Transform);
        var r = limb.AddComponent<Router>();
        r.Take = routed;
        r.DamageMultiplier = multiplier;
        r.OverrideReactionId = true;
        r.ReactionId = 4;
        Damage? seen = null;
        r.OnReceiveDamage += d => seen = d;
        var attacker = new GameObject("Hero").Transform;
        var hit = new Damage(routed ? 20 : (int)(expected / multiplier)) { reactionId = 1 };
        r.OnReceiveAttack(hit, attacker);
        Assert.NotNull(seen);
        Assert.Equal(expected, seen!.damageValue);
        Assert.Equal(4, seen.reactionId);
        Assert.Same(attacker, seen.sender);
        Assert.Same(limb.Transform, seen.receiver);
        Assert.Equal(routed ? 1 : 0, r.Routed.Count);
        Assert.Equal(owner ? 100f - expected : 100f, health.CurrentHealth);
        // The receiver works on a copy. The caller's Damage keeps its reaction id of 1 while the
        // copy carries 4, so one Damage object can be given to several receivers without their
        // changes adding up.
        Assert.NotSame(hit, seen);
        Assert.Equal(1, hit.reactionId);
    }
}

[Collection("Runtime")]
public sealed class ShooterTests
{
    /// <summary>
    /// Builds a shooter with a full clip and a reserve matched to the gun by ammo id 7. The entry
    /// with id 2 and 99 rounds is a decoy that must stay out of the totals. A shoot frequency of 0
    /// lets tests fire again and again without stepping the world between shots.
    /// </summary>
    static (ShooterManager manager, ShooterWeapon gun, AmmoEntry reserve) Armed(TestWorld w, int clip = 3, int reserve = 4)
    {
        var hero = new GameObject("Shooter");
        var ammo = hero.AddComponent<AmmoManager>();
        var entry = new AmmoEntry(7, "Pistol Ammo", reserve);
        ammo.AmmoList.Add(new AmmoEntry(2, "Other", 99));
        ammo.AmmoList.Add(entry);
        var gunObj = new GameObject("Pistol", hero.Transform);
        var gun = gunObj.AddComponent<ShooterWeapon>();
        gun.AmmoId = 7;
        gun.ClipSize = clip;
        gun.Ammo = clip;
        gun.ShootFrequency = 0f;
        gun.ReloadTime = 0.1f;
        var m = hero.AddComponent<ShooterManager>();
        m.AmmoManager = ammo;
        m.RWeapon = gun;
        w.Step();
        return (m, gun, entry);
    }

    [Fact]
    public void Shots_use_the_clip_and_reloads_take_what_the_reserve_has()
    {
        using var w = new TestWorld();
        var (m, gun, reserve) = Armed(w);
        Assert.Equal(4, m.TotalAmmo);
        for (int i = 0; i < 3; i++) Assert.True(m.Shoot(new Vector3(0, 0, 50)));
        Assert.Equal(0, gun.Ammo);
        // The shot on an empty clip fails but also starts a reload, since nothing here calls
        // Reload. The 0.3 s step outlasts the 0.1 s reload time, and the reserve drops from 4 to
        // 1.
        Assert.False(m.Shoot(new Vector3(0, 0, 50)));
        w.StepSeconds(0.3f);
        Assert.Equal(3, gun.Ammo);
        Assert.Equal(1, reserve.Count);
        Assert.Equal(1, m.TotalAmmo);
        // The clip has room for 3 but the reserve holds 1, so the reload gives just that one.
        // TotalAmmo then reads 0 with a round still in the gun: it counts the reserve, not the
        // clip.
        gun.Ammo = 0;
        m.Reload();
        w.StepSeconds(0.3f);
        Assert.Equal(1, gun.Ammo);
        Assert.Equal(0, m.TotalAmmo);
        // Fires the last round. With the reserve empty too, the gun must not be left in a reload
        // that cannot finish.
        m.Shoot(Vector3.UnitZ);
        w.StepSeconds(0.3f);
        Assert.Equal(0, gun.Ammo);
        Assert.False(m.IsReloading);
    }

    [Fact]
    public void Unlimited_guns_keep_their_clip_and_a_switched_off_reload_stays_off()
    {
        using var w = new TestWorld();
        var (m, gun, reserve) = Armed(w);
        gun.IsInfinityAmmo = true;
        for (int i = 0; i < 10; i++) m.Shoot(Vector3.UnitZ);
        Assert.Equal(3, gun.Ammo);
        gun.IsInfinityAmmo = false;
        gun.ReloadEnabled = false;
        // One round in a clip of 3 and 4 in reserve would allow a reload, so only the
        // ReloadEnabled switch can be what holds it back.
        gun.Ammo = 1;
        m.Reload();
        w.StepSeconds(0.3f);
        Assert.Equal(1, gun.Ammo);
        Assert.Equal(4, reserve.Count);
    }

    [Fact]
    public void A_shot_hurts_what_it_hits_first_through_its_receiver()
    {
        using var w = new TestWorld();
        var (m, gun, _) = Armed(w);
        gun.Damage = 25;
        var target = Primitives.Create(PrimitiveType.Cube, "Target", collider: true);
        target.Transform.Position = new Vector3(0, 0, 10);
        var health = target.AddComponent<HealthController>();
        target.AddComponent<DamageReceiver>().DamageMultiplier = 2f;
        w.Step();
        m.Shoot(new Vector3(0, 0, 10));
        // 25 * 2 = 50 comes off the default 100. No step runs after the shot, so the damage has to
        // be dealt within Shoot itself.
        Assert.Equal(50f, health.CurrentHealth);
    }
}

[Collection("Runtime")]
public sealed class CameraTests
{
    [Fact]
    public void A_wall_behind_the_character_pulls_the_camera_in_front_of_it_and_the_camera_backs_out_when_it_goes()
    {
        using var w = new TestWorld();
        var target = new GameObject("Character").Transform;
        var camObj = new GameObject("Camera");
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<ThirdPersonCamera>();
        cam.SetMainTarget(target);
        cam.SetLookX(0f);
        cam.SetLookY(0f);
        w.Step(5);
        // The distance with nothing in the way, kept as the measure for the pull-in and the
        // return.
        float full = cam.Current.Distance;
        Assert.Equal(full, cam.CurrentDistance, 3);
        var wall = Primitives.Create(PrimitiveType.Cube, "Wall", collider: true);
        wall.Transform.Position = new Vector3(0, 1.5f, -2f);
        wall.Transform.LocalScale = new Vector3(10, 5, 0.2f);
        w.Step();
        // The near face is at z = -1.9; the lens keeps its clip radius in front of it.
        Assert.True(camObj.Transform.Position.Z > -1.9f + cam.ClipRadius - 0.1f, $"camera at {camObj.Transform.Position.Z}");
        // Destroyed at once, so the wall is already gone in the next step. After that one step the
        // camera is still closer than full distance: it eases back out and needs the 2 s below to
        // arrive.
        Object.DestroyImmediate(wall);
        w.Step();
        Assert.True(cam.CurrentDistance < full);
        w.StepSeconds(2f);
        Assert.Equal(full, cam.CurrentDistance, 3);
    }

    [Fact]
    public void States_blend_by_name_an_unknown_name_changes_nothing_and_a_reset_faces_the_character_s_way()
    {
        using var w = new TestWorld();
        var target = new GameObject("Character").Transform;
        target.Rotation = Quat.Euler(10f, 250f, 0f);
        var cam = new GameObject("Camera").AddComponent<ThirdPersonCamera>();
        cam.SetMainTarget(target);
        cam.ChangeState("Aiming");
        // The unknown name must leave the state chosen just before it in force.
        cam.ChangeState("No Such State");
        Assert.Equal("Aiming", cam.CurrentStateName);
        w.StepSeconds(2f);
        Assert.Equal(cam.Find("Aiming")!.FieldOfView, cam.Current.FieldOfView, 2);
        cam.CamReset();
        Assert.Equal(10f, cam.LookY, 3);
        // A yaw of 250 degrees comes back as 250 - 360 = -110, the same heading in signed form.
        Assert.Equal(-110f, cam.LookX, 3);
    }
}
