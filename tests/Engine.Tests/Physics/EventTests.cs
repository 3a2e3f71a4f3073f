/*
 * Checks which trigger and collision callbacks reach which objects, in what order and with what
 * contact data. Recorder scripts attached to the objects write each enter and exit into a log and
 * count the stays; a test moves or drops a body, advances some steps and compares the logs. Where
 * both partners carry a recorder, the test also shows that the two sides see the same event from
 * opposite directions. Callbacks run inside Step, so a log is read only after it returns.
 */
namespace Engine.Tests;

[Collection("Runtime")]
public sealed class EventTests : PhysicsFixture
{
    /// <summary>
    /// Keeps enters and exits as text in order of arrival, while stays are just counted, so a long
    /// contact does not swamp the log. Trigger and collision stays share one counter.
    /// </summary>
    sealed class Recorder : Script
    {
        public readonly List<string> Log = new();
        public Collision? LastEnter;
        public Vector3 EnterNormal, EnterRelative, EnterImpulse;
        public Rigidbody? EnterOtherBody;
        public int Stays;

        public override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.GameObject.Name);
        public override void OnTriggerStay(Collider other) => Stays++;
        public override void OnTriggerExit(Collider other) => Log.Add("exit " + other.GameObject.Name);

        public override void OnCollisionEnter(Collision c)
        {
            Log.Add("hit " + c.GameObject.Name);
            LastEnter = c;
            // The normal points towards the object that receives the callback: up for a box on the
            // ground, down for the ground beneath it.
            EnterNormal = c.GetContact(0).Normal;
            EnterRelative = c.RelativeVelocity;
            EnterImpulse = c.Impulse;
            EnterOtherBody = c.Rigidbody;
        }

        /// <summary>
        /// Overwritten on every stay, so it holds the impulse of the latest step.
        /// </summary>
        public Vector3 StayImpulse;

        public override void OnCollisionStay(Collision c)
        {
            Stays++;
            StayImpulse = c.Impulse;
        }
        public override void OnCollisionExit(Collision c) => Log.Add("leave " + c.GameObject.Name);
    }

    static GameObject Mover(Vector3 at)
    {
        var go = new GameObject("Mover");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        // Kinematic, so neither gravity nor contacts move it and a test places it just by setting
        // its transform.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    [Fact]
    public void A_trigger_reports_enter_once_stay_each_step_exit_once_and_enter_again_after_re_enable()
    {
        var zone = StaticBox(Vector3.Zero, new Vector3(4, 4, 4), "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        var mover = Mover(new Vector3(10, 0, 0));
        var moverRec = mover.AddComponent<Recorder>();
        // The zone reaches to x = 2 and the sphere only down to 9.5, so there is nothing to report
        // yet.
        Step(3);
        Assert.Empty(rec.Log);

        mover.Transform.Position = Vector3.Zero;
        Step(1);
        Assert.Equal(new[] { "enter Mover" }, rec.Log);
        Assert.Equal(new[] { "enter Zone" }, moverRec.Log);
        // The step that reports the enter reports no stay; stays begin with the following step,
        // which is why five more steps give exactly five.
        Assert.Equal(0, rec.Stays);
        Step(5);
        Assert.Equal(5, rec.Stays);
        Assert.Single(rec.Log);

        // Switching the collider off inside sends no exit; switching it on enters again.
        mover.GetComponent<SphereCollider>()!.Enabled = false;
        Step(2);
        Assert.Single(rec.Log);
        mover.GetComponent<SphereCollider>()!.Enabled = true;
        Step(1);
        Assert.Equal(new[] { "enter Mover", "enter Mover" }, rec.Log);

        mover.Transform.Position = new Vector3(10, 0, 0);
        Step(3);
        Assert.Equal(new[] { "enter Mover", "enter Mover", "exit Mover" }, rec.Log);
        // Triggers have no contact response and raise no collisions.
        Assert.DoesNotContain(rec.Log, l => l.StartsWith("hit"));
    }

    [Fact]
    public void Trigger_events_reach_the_body_object_of_a_child_collider_and_components_made_this_frame()
    {
        var zone = StaticBox(Vector3.Zero, new Vector3(4, 4, 4), "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var car = new GameObject("Car");
        // The collider sits on the child and the body on the parent. Both objects carry a recorder
        // and both must hear of the zone.
        var child = new GameObject("Bumper", car.Transform);
        child.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().UseGravity = false;
        var carRec = car.AddComponent<Recorder>();
        var childRec = child.AddComponent<Recorder>();
        // No step has run since the objects were made, so the very first one has to see the new
        // components.
        Step(1);
        Assert.Equal(new[] { "enter Zone" }, carRec.Log);
        Assert.Equal(new[] { "enter Zone" }, childRec.Log);
    }

    [Fact]
    public void A_sleeping_body_stays_inside_its_trigger()
    {
        Ground();
        var zone = StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        var box = Box(new Vector3(0, 0.5f, 0));
        // 4 s, long enough for the box to fall asleep. Sleeping must cause neither an exit nor a
        // second enter.
        Step(200);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal(new[] { "enter Box" }, rec.Log);
    }

    [Fact]
    public void A_landing_box_sees_the_contact_normal_into_itself_and_the_ground_moving_up_towards_it()
    {
        var ground = Ground();
        var groundRec = ground.AddComponent<Recorder>();
        var box = Box(new Vector3(0, 2, 0), mass: 2f);
        var rec = box.AddComponent<Recorder>();
        Step(60);
        Assert.Equal(new[] { "hit Ground" }, rec.Log);
        Assert.Equal(1f, rec.EnterNormal.Y, 2);
        // The ground has no Rigidbody, so the box is told of no other body, while the ground's
        // recorder receives the box's.
        Assert.Null(rec.EnterOtherBody);
        // Other minus ours: the box fell about 1.5 units, so it met the ground at about 5.4 m/s.
        Assert.InRange(rec.EnterRelative.Y, 4.5f, 6f);
        Assert.True(rec.EnterImpulse.Y > 0f, "the ground pushes the box up");
        // Falling 1.5 units takes about 0.55 s, or 28 steps, which leaves some 30 of the 60 for
        // resting contact.
        Assert.True(rec.Stays > 10);

        Assert.Equal(new[] { "hit Box" }, groundRec.Log);
        Assert.Equal(-1f, groundRec.EnterNormal.Y, 2);
        Assert.InRange(groundRec.EnterRelative.Y, -6f, -4.5f);
        Assert.Same(box.GetComponent<Rigidbody>(), groundRec.EnterOtherBody);

        // Resting: each step's impulse carries the weight, m g dt.
        Assert.Equal(2f * 9.81f * 0.02f, rec.StayImpulse.Y, 2);
        // Lifting the box clear of the ground ends the contact for both sides.
        box.Transform.Position = new Vector3(0, 5, 0);
        Step(2);
        Assert.Contains("leave Ground", rec.Log);
        Assert.Contains("leave Box", groundRec.Log);
    }

    sealed class Thrower : Script
    {
        public override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_step_goes_on()
    {
        Ground();
        var box = Box(new Vector3(0, 1, 0));
        // Added before the recorder on the same object, so the recorder's entry shows that one
        // script's exception does not keep the other from its callback.
        box.AddComponent<Thrower>();
        var rec = box.AddComponent<Recorder>();
        Step(40);
        // One exception, because the enter callback comes once for the landing.
        Assert.Equal(1, Rt.ExceptionCount);
        Assert.Equal(new[] { "hit Ground" }, rec.Log);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }
}
