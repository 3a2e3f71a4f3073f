/*
 * Checks that pooled objects come back as good as new. ShotTemplate builds a template with a
 * collider, a body, a counting script and a child; a pool copies it, Get hands a copy out and
 * Release puts it to sleep for reuse. The tests give a copy some leftover activity, release it,
 * take it again and compare the Shot counters and object state with what they were. Both ways in
 * are used: a GameObjectPool made by the test, and the static Pool calls that go by template or by
 * object.
 */
using System.Collections;

namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class PoolTests : PhysicsFixture
{
    /// <summary>What a shot does in its life: a routine, a delayed call, contacts and triggers, counted.</summary>
    public sealed class Shot : Script
    {
        public int Awakes, Ticks, Booms, TriggerStays, ContactStays, Enables, Disables;

        public override void Awake() => Awakes++;
        public override void OnEnable() => Enables++;
        public override void OnDisable() => Disables++;

        /// <summary>
        /// Has no end of its own, so a routine that outlived its release would show as a growing
        /// Ticks.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void Boom() => Booms++;
        public override void OnTriggerStay(Collider other) => TriggerStays++;
        public override void OnCollisionStay(Collision collision) => ContactStays++;
    }

    static GameObject ShotTemplate()
    {
        var t = GameObject.CreateTemplate("Shot");
        t.AddComponent<SphereCollider>().Radius = 0.25f;
        // Without gravity a copy moves only when a test pushes it, which lets the tests expect it
        // to rest exactly where it was taken.
        t.AddComponent<Rigidbody>().UseGravity = false;
        t.AddComponent<Shot>();
        new GameObject("Flash", t.Transform);
        return t;
    }

    /// <summary>
    /// Fifty units from the origin on x and z, well clear of the zone, so contacts counted after a
    /// copy is taken here could only be left over from its last life.
    /// </summary>
    static readonly Vector3 Far = new(50, 0.25f, 50);

    [Fact]
    public void Get_reuses_released_copies_and_prewarmed_ones_sleep_until_taken()
    {
        var pool = new GameObjectPool(ShotTemplate(), prewarm: 3);
        Assert.Equal(3, pool.CountInactive);
        Assert.Equal(3, pool.CountAll);
        var a = pool.Get(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(1, a.GetComponent<Shot>()!.Awakes);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.True(a.ActiveInHierarchy);
        pool.Release(a);
        Assert.False(a.ActiveInHierarchy);
        Assert.True(Pool.IsInPool(a));
        // A second release must not put the same copy in the pool twice, or two later calls to Get
        // could hand out one object to two owners.
        pool.Release(a);   // twice is once
        Assert.Equal(3, pool.CountInactive);
        var b = pool.Get(Far, Quaternion.Identity);
        Assert.Same(a, b);
        var shot = b.GetComponent<Shot>()!;
        // One Awake for the copy's whole existence, two enables for the two calls to Get and one
        // disable for the release. Prewarming adds no enable, or the second count would be 3.
        Assert.Equal((1, 2, 1), (shot.Awakes, shot.Enables, shot.Disables));
        Assert.Equal(3, pool.CountAll);

        // Something that never came from a pool is simply destroyed.
        var stranger = new GameObject("Stranger");
        Pool.Release(stranger);
        Step();
        Assert.True(stranger == null);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case would still
    /// run, but with no setup of its own.
    /// </summary>
    public static TheoryData<string> StaleState => new() { "routine", "delayed call", "delayed destroy", "trigger stay", "contact", "force", "parts" };

    [Theory]
    [MemberData(nameof(StaleState))]
    public void A_released_copy_keeps_nothing_of_its_last_life(string what)
    {
        var pool = Pool.For(ShotTemplate());
        var zone = StaticBox(Vector3.Zero, new Vector3(2, 2, 2), "Zone");
        var go = pool.Get(new Vector3(0, 0.25f, 0), Quaternion.Identity);
        var shot = go.GetComponent<Shot>()!;
        var rb = go.GetComponent<Rigidbody>()!;
        switch (what)
        {
            case "routine": shot.StartCoroutine(shot.Tick()); break;
            case "delayed call": shot.Invoke(nameof(Shot.Boom), 0.1f); break;
            case "delayed destroy": Object.Destroy(go, 0.1f); break;
            case "trigger stay": zone.GetComponent<BoxCollider>()!.IsTrigger = true; break;
            case "contact": rb.Velocity = new Vector3(0, -2, 0); zone.Transform.Position = new Vector3(0, -1.02f, 0); break;
            // Needs no setup, because the impulse after the switch is given in every case.
            case "force": break;
            case "parts":
                go.Transform.Find("Flash")!.GameObject.SetActive(false);
                go.GetComponent<SphereCollider>()!.Enabled = false;
                go.Layer = 3;
                break;
        }
        // Three steps are enough for the routine, trigger and contact to be seen working, but the
        // delayed call and destroy must still be pending at the release.
        Step(3);
        if (what is "trigger stay") Assert.True(shot.TriggerStays > 0);
        if (what is "contact") Assert.True(shot.ContactStays > 0);
        if (what is "routine") Assert.True(shot.Ticks > 0);
        // No step follows before the release, so the impulse is still waiting in the body; if it
        // were kept, the next life would be pushed away from Far.
        rb.AddForce(new Vector3(500, 0, 0), ForceMode.Impulse);

        pool.Release(go);
        // The counters are not reset by the pool, so the later checks compare with these values
        // instead of zero. They cover ten steps asleep and ten steps awake.
        int ticks = shot.Ticks, triggers = shot.TriggerStays, contacts = shot.ContactStays;
        Step(10);
        var again = pool.Get(Far, Quaternion.Identity);
        Assert.Same(go, again);
        Step(10);

        Assert.True(go != null, "a delayed destroy of the last life spares the new one");
        Assert.Equal(ticks, shot.Ticks);
        Assert.Equal(0, shot.Booms);
        Assert.Equal(triggers, shot.TriggerStays);
        Assert.Equal(contacts, shot.ContactStays);
        Assert.True(Vector3.Distance(Far, go.Transform.Position) < 1e-3f, $"at rest where it was taken, not pushed: {go.Transform.Position}");
        Assert.True(go.Transform.Find("Flash")!.GameObject.ActiveSelf);
        Assert.True(go.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(0, go.Layer);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void A_timed_release_ends_that_life_only()
    {
        var template = ShotTemplate();
        var go = Pool.Get(template, Far, Quaternion.Identity);
        Pool.Release(go, 0.5f);
        // The delay is still pending after 10 steps and has run after 30, which brackets the half
        // second from both sides.
        Step(10);
        Assert.True(go.ActiveInHierarchy);
        Step(20);
        Assert.True(Pool.IsInPool(go));

        // Released early and taken again: the old timer must not end the new life.
        Pool.Release(go, 0.5f);
        Pool.Release(go);
        var again = Pool.Get(template, Far, Quaternion.Identity);
        Assert.Same(go, again);
        Step(40);
        Assert.True(again.ActiveInHierarchy);
    }

    [Fact]
    public void Copies_lost_with_their_scene_are_replaced()
    {
        var pool = new GameObjectPool(ShotTemplate(), prewarm: 2);
        var holder = GameObject.Find("Pool Shot");
        Assert.Null(holder);   // inactive, so not found by name; find it through a copy instead
        var copy = pool.Get(Far, Quaternion.Identity);
        pool.Release(copy);
        // The released copy sits under the pool's own holder object, so destroying its parent
        // takes the other sleeping copy with it.
        Object.DestroyImmediate(copy.Transform.Parent!.GameObject);
        Assert.Equal(0, pool.CountInactive);
        var fresh = pool.Get(Far, Quaternion.Identity);
        Assert.True(fresh != null && fresh.ActiveInHierarchy);
        // Destroyed copies leave the total as well: 2 prewarmed, both lost, 1 made anew.
        Assert.Equal(1, pool.CountAll);
    }
}
