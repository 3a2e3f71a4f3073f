/*
 * Builds the table of keyframed motions that animator states can play, and hands it out through a
 * lazily filled static list. Poses are chained FigurePose calls, and each call overwrites its
 * whole body part, so the last call on a limb wins. Key times run from 0 to 1 and are independent
 * of the length in seconds. Looping clips stop their keys before 1, because FigureClip closes the
 * pass with the first pose, while one-shot clips need a key at 1 and hold it.
 */
namespace Content.Figures;

/// <summary>The figure's procedural clips, one per animator state. Lengths are seconds of one pass.</summary>
public static class FigureClips
{
    public sealed record Def(string Name, float Length, bool Loop, Vector3 RootVelocity, FigureClip Clip, string Tag = "");

    static IReadOnlyList<Def>? all;

    /// <summary>
    /// The first read builds the list and later reads return the same instances, so a key added to
    /// one clip shows up for every user of it.
    /// </summary>
    public static IReadOnlyList<Def> All => all ??= Build();

    /// <summary>
    /// Matches the exact, case-sensitive name and throws InvalidOperationException when no clip has
    /// it.
    /// </summary>
    public static Def Find(string name) => All.First(d => d.Name == name);

    /// <summary>
    /// Returns a new pose on each call, since the pose methods change the object they are called
    /// on. Bones that are not set keep zero turns, the rest pose.
    /// </summary>
    static FigurePose P() => new FigurePose().Arms(0f, 6f, 12f);

    /// <summary>A two-step gait; a bigger stride, knee and lean make a run out of a walk.</summary>
    internal static FigureClip Gait(string name, float stride, float knee, float arm, float elbow, float lean, float bob, float roll = 0f)
    {
        var c = new FigureClip(name);
        // There is no key at 1, so a gait must be sampled as a loop to get from 0.75 back to the
        // first contact.
        for (int i = 0; i < 4; i++)
        {
            // 0: left foot ahead, 0.25: passing, 0.5: right foot ahead, 0.75: passing.
            float t = i * 0.25f;
            bool contact = i % 2 == 0;
            bool leftAhead = i == 0;
            // The head takes back half the lean (Sprint: 22 forward, -11 at the head), and the
            // hips yaw against the torso. The hips drop by bob at contact only, giving two dips
            // per pass.
            var p = new FigurePose().Torso(lean, contact ? (leftAhead ? 6f : -6f) : 0f, roll).Head(-lean * 0.5f)
                .Hips(contact ? bob : 0f, 0f, contact ? (leftAhead ? -6f : 6f) : 0f, roll);
            if (contact)
            {
                // The sign swaps the sides, and each arm swings against its own leg. Walk at key
                // 0: left leg 22, knee 5; right leg -22, knee 16; left arm -18, right arm 18.
                float l = leftAhead ? 1f : -1f;
                p.Leg(true, stride * l, l > 0 ? 5f : knee * 0.4f, l > 0 ? -10f : 15f)
                 .Leg(false, -stride * l, l < 0 ? 5f : knee * 0.4f, l < 0 ? -10f : 15f)
                 .Arm(true, -arm * l, 8f, elbow).Arm(false, arm * l, 8f, elbow);
            }
            else
            {
                // Passing: the back leg swings through with a bent knee.
                bool leftSwinging = i == 1 ? false : true;
                // The leg that trailed at the previous contact swings: right at 0.25, left at
                // 0.75. In Walk it gets 4.4 forward and knee 40, while the standing leg gets -2.2
                // and knee 8.
                p.Leg(true, leftSwinging ? stride * 0.2f : -stride * 0.1f, leftSwinging ? knee : 8f, leftSwinging ? 20f : 0f)
                 .Leg(false, leftSwinging ? -stride * 0.1f : stride * 0.2f, leftSwinging ? 8f : knee, leftSwinging ? 0f : 20f)
                 .Arm(true, 0f, 8f, elbow).Arm(false, 0f, 8f, elbow);
            }
            c.Key(t, p);
        }
        return c;
    }

    static IReadOnlyList<Def> Build()
    {
        var list = new List<Def>();
        // Speed becomes the Z of RootVelocity, so a clip that needs only a tag still passes 0f
        // before it.
        void Add(string name, float len, bool loop, FigureClip clip, float speed = 0f, string tag = "")
            => list.Add(new Def(name, len, loop, new Vector3(0, 0, speed), clip, tag));

        Add("Idle", 3f, true, new FigureClip("Idle")
            .Key(0f, P().Torso(0f).Head(0f))
            .Key(0.5f, P().Torso(2f).Head(-2f).Arms(2f, 8f, 14f).Hips(0.01f)));

        // Speed times length is the ground covered per pass: 1.65 here, 2.8 for Run, 3.5 for
        // Sprint. Changing one alone alters the stride distance.
        Add("Walk", 1.1f, true, Gait("Walk", 22f, 40f, 18f, 15f, 4f, 0.03f), 1.5f, "Locomotion");
        Add("Run", 0.7f, true, Gait("Run", 38f, 85f, 40f, 80f, 12f, 0.06f), 4f, "Locomotion");
        Add("Sprint", 0.5f, true, Gait("Sprint", 50f, 110f, 60f, 95f, 22f, 0.08f), 7f, "Locomotion");

        Add("Jump", 0.7f, false, new FigureClip("Jump")
            .Key(0f, P().Hips(0.15f).Legs(30f, 60f, -20f).Torso(20f).Arms(-30f, 10f, 20f))
            .Key(0.3f, P().Hips(0f).Legs(-5f, 5f, 30f).Torso(-5f).Arms(160f, 15f, 10f))
            .Key(1f, P().Leg(true, 50f, 90f).Leg(false, 20f, 70f).Torso(10f).Arms(60f, 40f, 40f)));

        Add("Fall", 0.9f, true, new FigureClip("Fall")
            .Key(0f, P().Arms(20f, 70f, 20f).Leg(true, 25f, 40f).Leg(false, 5f, 20f).Head(-10f))
            .Key(0.5f, P().Arms(35f, 80f, 30f).Leg(true, 5f, 20f).Leg(false, 25f, 40f).Head(-15f)));

        Add("Land", 0.45f, false, new FigureClip("Land")
            .Key(0f, P().Hips(0.35f).Legs(55f, 100f, -30f).Torso(30f).Arms(30f, 30f, 30f))
            .Key(1f, P()));

        Add("Swing", 1.6f, true, new FigureClip("Swing")
            .Key(0f, P().Arm(false, 170f, 10f, 5f).Arm(true, 20f, 40f, 40f).Legs(30f, 50f, 20f).Hips(0f, -20f).Head(-20f))
            .Key(0.5f, P().Arm(false, 175f, 5f, 5f).Arm(true, -10f, 50f, 30f).Legs(-20f, 20f, 30f).Hips(0f, 20f).Head(-10f)));

        Add("Zip", 0.5f, true, new FigureClip("Zip")
            .Key(0f, P().Arms(165f, 8f, 5f).Legs(-25f, 30f, 40f).Torso(-10f).Head(-10f))
            .Key(0.5f, P().Arms(170f, 5f, 5f).Leg(true, -35f, 40f, 40f).Leg(false, -15f, 20f, 40f).Torso(-10f).Head(-10f)));

        // The hips pitch the whole body forward and the head bends back against it: 70 - 60 leaves
        // about 10 degrees. Fly does the same with 80 and -70.
        Add("Glide", 2f, true, new FigureClip("Glide")
            .Key(0f, P().Hips(0f, 70f).Arms(0f, 85f, 5f).Legs(-10f, 10f, 40f).Head(-60f))
            .Key(0.5f, P().Hips(0f, 72f, 0f, 8f).Arms(5f, 80f, 8f).Legs(-12f, 15f, 40f).Head(-60f)));

        Add("Fly", 1.2f, true, new FigureClip("Fly")
            .Key(0f, P().Hips(0f, 80f).Arm(false, 175f, 0f, 0f).Arm(true, -10f, 10f, 10f).Leg(true, -10f, 10f, 50f).Leg(false, -5f, 25f, 50f).Head(-70f))
            .Key(0.5f, P().Hips(0f, 82f, 0f, -5f).Arm(false, 178f, 0f, 0f).Arm(true, -12f, 12f, 10f).Leg(true, -5f, 25f, 50f).Leg(false, -10f, 10f, 50f).Head(-72f)));

        Add("WallRun", 0.6f, true, Gait("WallRun", 40f, 90f, 45f, 80f, 10f, 0.05f, 30f), 0f, "Locomotion");

        // Legs sets both sides, then Leg replaces the left. Variants must start from Copy, or
        // their changes would leak into the later keys that use guard.
        var guard = P().Arm(true, 40f, 15f, 110f).Arm(false, 30f, 15f, 120f).Torso(8f).Legs(0f, 10f).Leg(true, 10f, 15f);
        // Starting and ending on guard lets attacks follow each other without a jump. The blow
        // peaks at 0.35 of 0.45 s, about 0.16 s in.
        Add("Punch1", 0.45f, false, new FigureClip("Punch1")
            .Key(0f, guard)
            .Key(0.35f, guard.Copy().Arm(false, 90f, 10f, 0f).Torso(10f, -25f))
            .Key(1f, guard), 0f, "Attack");
        Add("Punch2", 0.45f, false, new FigureClip("Punch2")
            .Key(0f, guard)
            .Key(0.35f, guard.Copy().Arm(true, 80f, 40f, 60f).Torso(10f, 30f))
            .Key(1f, guard), 0f, "Attack");
        Add("Punch3", 0.6f, false, new FigureClip("Punch3")
            .Key(0f, guard)
            .Key(0.2f, guard.Copy().Leg(false, 40f, 90f).Torso(-5f))
            .Key(0.45f, guard.Copy().Leg(false, 85f, 5f, -20f).Torso(-15f, -10f).Arm(true, -20f, 40f, 60f))
            .Key(1f, guard), 0f, "Attack");
        Add("StrongAttack", 0.9f, false, new FigureClip("StrongAttack")
            .Key(0f, guard)
            .Key(0.4f, P().Arms(170f, 20f, 30f).Torso(-15f).Legs(0f, 10f))
            .Key(0.6f, P().Arms(40f, 20f, 10f).Torso(45f).Hips(0.3f).Legs(45f, 90f, -30f))
            .Key(1f, guard), 0f, "Attack");
        // Ends still crouched, with the hips 0.2 low, and holds that pose until another state
        // takes over.
        Add("Stomp", 0.8f, false, new FigureClip("Stomp")
            .Key(0f, P().Legs(70f, 110f, 30f).Arms(-30f, 40f, 40f).Torso(15f))
            .Key(0.6f, P().Hips(0.45f).Legs(60f, 120f, -35f).Arms(20f, 60f, 10f).Torso(35f))
            .Key(1f, P().Hips(0.2f).Legs(30f, 60f, -15f).Torso(15f)), 0f, "Attack");

        // The head's yaw of -20 cancels the torso's 20, so the face stays forward while the
        // shoulders turn.
        var aim = P().Arm(false, 90f, 0f, 0f).Arm(true, 80f, -20f, 40f, 30f).Torso(0f, 20f).Head(0f, -20f).Leg(true, 10f, 5f);
        // Torso replaces yaw as well as pitch, so the 20 has to be repeated here.
        Add("Aim", 1.5f, true, new FigureClip("Aim").Key(0f, aim).Key(0.5f, aim.Copy().Torso(1f, 20f)));
        Add("Shoot", 0.25f, false, new FigureClip("Shoot")
            .Key(0f, aim)
            .Key(0.2f, aim.Copy().Arm(false, 102f, 0f, 15f).Torso(-3f, 20f))
            .Key(1f, aim));
        Add("Reload", 1.2f, false, new FigureClip("Reload")
            .Key(0f, aim)
            .Key(0.25f, P().Arm(false, 45f, 10f, 60f).Arm(true, 30f, -30f, 90f).Torso(10f, 10f).Head(25f))
            .Key(0.6f, P().Arm(false, 45f, 10f, 60f).Arm(true, 10f, 10f, 30f).Torso(10f, 10f).Head(25f))
            .Key(1f, aim));

        Add("HitReaction", 0.5f, false, new FigureClip("HitReaction")
            .Key(0f, P())
            .Key(0.25f, P().Torso(-20f, 10f).Head(-25f).Arms(30f, 30f, 40f).Leg(true, -10f, 20f))
            .Key(1f, P()), 0f, "Hit");
        // The last key lays the figure on its back through the hips bone alone; the object itself
        // does not move.
        Add("Death", 1.3f, false, new FigureClip("Death")
            .Key(0f, P())
            .Key(0.3f, P().Torso(-15f).Head(-20f).Arms(20f, 40f, 30f).Legs(20f, 50f).Hips(0.2f))
            .Key(0.7f, P().Hips(0.7f, -60f).Torso(-10f).Arms(40f, 70f, 30f).Legs(40f, 70f))
            .Key(1f, P().Hips(0.86f, -88f, 0f, 0f, -0.6f).Head(-10f, 25f).Arms(10f, 80f, 20f).Leg(true, 15f, 20f).Leg(false, 5f, 5f)), 0f, "Dead");

        var seat = P().Hips(0.45f).Legs(85f, 90f, -10f).Arms(45f, 15f, 50f).Torso(-8f);
        Add("SitInCar", 2f, true, new FigureClip("SitInCar")
            .Key(0f, seat)
            .Key(0.5f, seat.Copy().Arm(false, 50f, 20f, 45f).Arm(true, 40f, 10f, 55f)));
        // Leaves the legs at rest because both keys below set them, swapping sides every half pass
        // to pedal.
        var ride = P().Hips(0.3f).Torso(30f).Arms(55f, 15f, 30f).Head(-25f);
        Add("RideBike", 0.8f, true, new FigureClip("RideBike")
            .Key(0f, ride.Copy().Leg(true, 80f, 110f, 10f).Leg(false, 30f, 40f, 20f))
            .Key(0.5f, ride.Copy().Leg(true, 30f, 40f, 20f).Leg(false, 80f, 110f, 10f)));
        // The second Leg call also resets the left foot to 0, dropping the -35 from Legs.
        var cover = P().Hips(0.45f).Legs(70f, 115f, -35f).Leg(true, 80f, 125f).Torso(25f).Arms(40f, 20f, 70f).Head(-15f, 20f);
        Add("Cover", 2.5f, true, new FigureClip("Cover").Key(0f, cover).Key(0.5f, cover.Copy().Torso(27f)));

        // Makes the clip's name follow its entry, even if the two strings typed above differ.
        foreach (var d in list) d.Clip.Name = d.Name;
        return list;
    }
}
