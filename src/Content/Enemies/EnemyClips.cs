/*
 * Builds a table of named clip definitions from hand-set poses and looks clips up in it by name.
 * The first read of the table runs the builder once; later lookups search that stored list and
 * fall back to the figure's clips when no name matches. EnemyAnimator passes these names as
 * literals and reuses them as state names, so renaming a clip means changing both places.
 */
using Content.Figures;

namespace Content.Enemies;

/// <summary>
/// The enemies' own clips on top of the figure's: side steps, crawling, a dodge, the ways a gun is held, aimed,
/// fired and drawn, hit reactions, a fighter's guard and a pedestrian's phone call.
/// </summary>
public static class EnemyClips
{
    static IReadOnlyList<FigureClips.Def>? all;

    /// <summary>
    /// Built on first read and then kept, so both animator controllers share the same clip objects;
    /// a change to one clip shows in each.
    /// </summary>
    public static IReadOnlyList<FigureClips.Def> All => all ??= Build();

    /// <summary>A clip of the enemies, else one of the figure's.</summary>
    public static FigureClips.Def Find(string name) => All.FirstOrDefault(d => d.Name == name) ?? FigureClips.Find(name);

    /// <summary>
    /// A fresh pose per call, so the chained changes of one key cannot reach another. In Arm and
    /// Leg the first argument picks the side: true is left, false is right, the gun hand.
    /// </summary>
    static FigurePose P() => new FigurePose().Arms(0f, 6f, 12f);

    /// <summary>A step to the side: the leading leg swings out, the other closes up.</summary>
    static FigureClip SideStep(string name, bool left)
    {
        // Flips the sideways angles: at key 0 the left leg gets 18 and the right -4 for a left
        // step, -18 and 4 for a right one. Half a cycle later the legs trade values.
        float s = left ? 1f : -1f;
        return new FigureClip(name)
            .Key(0f, P().Leg(true, 5f, 15f, 0f, 18f * s).Leg(false, -5f, 10f, 0f, -4f * s).Torso(6f, 0f, 3f * s).Arms(20f, 10f, 30f))
            .Key(0.25f, P().Leg(true, 0f, 35f, 10f, 8f * s).Leg(false, 0f, 5f, 0f, 2f * s).Torso(6f).Arms(20f, 10f, 30f).Hips(0.03f))
            .Key(0.5f, P().Leg(true, -5f, 10f, 0f, -4f * s).Leg(false, 5f, 15f, 0f, 18f * s).Torso(6f, 0f, -3f * s).Arms(20f, 10f, 30f))
            .Key(0.75f, P().Leg(true, 0f, 5f, 0f, 2f * s).Leg(false, 0f, 35f, 10f, 8f * s).Torso(6f).Arms(20f, 10f, 30f).Hips(0.03f));
    }

    static IReadOnlyList<FigureClips.Def> Build()
    {
        var list = new List<FigureClips.Def>();
        // Key times are fractions of the clip, and len gives the seconds: a key at 0.25 in a 0.2 s
        // clip falls at 0.05 s. One-shots end with a key at 1; loops stop short of it.
        void Add(string name, float len, bool loop, FigureClip clip, float speed = 0f, string tag = "")
            => list.Add(new FigureClips.Def(name, len, loop, new Vector3(0, 0, speed), clip, tag));

        Add("Strafe Left", 0.8f, true, SideStep("Strafe Left", left: true), 0f, "Locomotion");
        Add("Strafe Right", 0.8f, true, SideStep("Strafe Right", left: false), 0f, "Locomotion");

        var prone = P().Hips(0.78f, 82f).Head(-60f).Legs(-10f, 20f, 40f);
        Add("Crawl", 1.4f, true, new FigureClip("Crawl")
            .Key(0f, prone.Copy().Arm(true, 170f, 20f, 30f).Arm(false, 120f, 25f, 60f).Leg(true, -5f, 40f, 40f))
            .Key(0.5f, prone.Copy().Arm(true, 120f, 25f, 60f).Arm(false, 170f, 20f, 30f).Leg(false, -5f, 40f, 40f)));

        Add("Dodge", 0.8f, false, new FigureClip("Dodge")
            .Key(0f, P().Hips(0.3f).Legs(45f, 80f, -20f).Torso(25f).Arms(40f, 20f, 60f))
            .Key(0.35f, P().Hips(0.6f, -40f).Legs(80f, 110f).Torso(-20f).Arms(60f, 30f, 80f).Head(20f))
            .Key(0.7f, P().Hips(0.35f).Legs(50f, 90f, -20f).Torso(20f).Arms(30f, 20f, 50f))
            .Key(1f, P()));

        // The gun rides in the right hand; the left supports it when aiming.
        var low = P().Arm(false, 25f, 8f, 35f, -10f).Arm(true, 20f, -8f, 55f);
        Add("Hold Low", 2f, true, new FigureClip("Hold Low").Key(0f, low).Key(0.5f, low.Copy().Arm(false, 27f, 8f, 37f, -10f)));
        var ready = P().Arm(false, 50f, 10f, 70f, -15f).Arm(true, 45f, -12f, 80f).Torso(4f);
        Add("Hold Ready", 1.5f, true, new FigureClip("Hold Ready").Key(0f, ready).Key(0.5f, ready.Copy().Torso(6f)));
        // The head turns back by the chest's 12 degrees, so the face stays on the target.
        var pistol = P().Arm(false, 88f, 0f, 0f).Arm(true, 80f, -22f, 30f, 25f).Torso(0f, 12f).Head(0f, -12f);
        Add("Aim Pistol", 1.5f, true, new FigureClip("Aim Pistol").Key(0f, pistol).Key(0.5f, pistol.Copy().Torso(1f, 12f)));
        var rifle = P().Arm(false, 82f, 8f, 12f, -10f).Arm(true, 80f, -30f, 35f, 20f).Torso(2f, 20f).Head(4f, -20f);
        Add("Aim Rifle", 1.5f, true, new FigureClip("Aim Rifle").Key(0f, rifle).Key(0.5f, rifle.Copy().Torso(3f, 25f)));
        // Starts and ends on the aim pose, so the recoil layer joins the aiming arms without a
        // jump.
        Add("Recoil Pistol", 0.2f, false, new FigureClip("Recoil Pistol")
            .Key(0f, pistol).Key(0.25f, pistol.Copy().Arm(false, 100f, 0f, 18f).Torso(-3f, 12f)).Key(1f, pistol));
        Add("Recoil Rifle", 0.15f, false, new FigureClip("Recoil Rifle")
            .Key(0f, rifle).Key(0.25f, rifle.Copy().Arm(false, 88f, 8f, 18f, -10f).Torso(-2f, 20f)).Key(1f, rifle));
        // Ends in the first pose of "Hold Ready".
        Add("Draw", 0.7f, false, new FigureClip("Draw")
            .Key(0f, P())
            .Key(0.35f, P().Arm(false, -20f, 25f, 70f).Torso(3f, -10f).Head(10f, 10f))
            .Key(1f, ready));

        // The head takes half the chest's yaw, 12.5 degrees for "Hit Left"; the 0 speed is passed
        // only to reach the tag.
        foreach (var (name, yaw, roll) in new[] { ("Hit Front", 0f, 0f), ("Hit Left", 25f, 8f), ("Hit Right", -25f, -8f) })
            Add(name, 0.45f, false, new FigureClip(name)
                .Key(0f, P())
                .Key(0.2f, P().Torso(-22f, yaw, roll).Head(-20f, yaw * 0.5f).Arms(25f, 30f, 40f))
                .Key(1f, P()), 0f, "Hit");

        var guard = P().Arm(true, 45f, 15f, 115f).Arm(false, 35f, 15f, 125f).Torso(10f).Head(-6f);
        Add("Guard", 1.2f, true, new FigureClip("Guard").Key(0f, guard).Key(0.5f, guard.Copy().Torso(12f)));

        var phone = P().Arm(false, 20f, 15f, 145f, 20f).Head(8f, -10f, 10f);
        Add("Phone", 4f, true, new FigureClip("Phone")
            .Key(0f, phone)
            .Key(0.5f, phone.Copy().Head(4f, 10f, 6f)));

        foreach (var d in list) d.Clip.Name = d.Name;
        return list;
    }
}
