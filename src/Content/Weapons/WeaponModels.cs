/*
 * Turns a WeaponSpec into a holder template, which HeroWeapons copies into each hero's hand, and
 * into a HUD sprite. Both begin at Build, which picks a list of parts by weapon kind: Holder
 * merges them into one mesh per colour slot and passes the weapon to Gun or Melee, while Icon
 * paints the same list through DrawSide. Results are kept in two static dictionaries keyed by
 * weapon name, and Fresh empties both when Runtime.Current changes, so Holder and Icon call it
 * before any lookup. Bare hands have no parts of their own: Icon draws a fist and HeroWeapons
 * skips their holder.
 */
using Content.Heroes;
using ThirdPerson;

namespace Content.Weapons;

/// <summary>
/// The weapons' models, built from boxes, tubes and balls and merged into one mesh per colour; the HUD icon of
/// each weapon is the same parts seen from the side. A model lies along +z from the grip at its origin, top up;
/// the hand turns it so the barrel follows the forearm. Templates are made once per world.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// MeshOf picks the unit mesh by shape. The icon tells only balls apart, because a tube seen
    /// from the side is a rectangle like a box.
    /// </summary>
    enum Shape { Box, Tube, Ball }

    /// <summary>One part: a shape of a colour slot, its centre, its size (a tube: diameter, diameter, length along z) and its tilt about x.</summary>
    readonly record struct Part(Shape Shape, int Slot, Vector3 Center, Vector3 Size, float Pitch = 0f);

    /// <summary>
    /// A slot chooses the colour, not the role of a part. Holder makes one child object per slot in
    /// use and puts the slot number in its name. SlotColor has no arm for BladeSlot, so any new
    /// slot number also comes out in the blade colour until it gets its own.
    /// </summary>
    const int DarkSlot = 0, AccentSlot = 1, GripSlot = 2, GlowSlot = 3, BladeSlot = 4;

    static readonly Color Dark = new(0.1f, 0.1f, 0.11f);
    static readonly Color Grip = new(0.13f, 0.11f, 0.1f);
    static readonly Color Blade = new(0.78f, 0.8f, 0.84f);

    /// <summary>
    /// The runtime that the cached templates and sprites belong to; null until Fresh first sees
    /// one.
    /// </summary>
    static Runtime? madeFor;
    /// <summary>
    /// Keyed by WeaponSpec.Name, so two specs with the same name would share the template of
    /// whichever was asked for first.
    /// </summary>
    static readonly Dictionary<string, GameObject> holders = new();
    static readonly Dictionary<string, Sprite> icons = new();

    /// <summary>
    /// Must run before either dictionary is read, or a lookup could return an object made for an
    /// earlier runtime.
    /// </summary>
    static void Fresh()
    {
        if (ReferenceEquals(madeFor, Runtime.Current)) return;
        holders.Clear();
        icons.Clear();
        madeFor = Runtime.Current;
    }

    // ---------------------------------------------------------------- parts

    static Part Box(int slot, float x, float y, float z, float sx, float sy, float sz, float pitch = 0f) => new(Shape.Box, slot, new(x, y, z), new(sx, sy, sz), pitch);
    /// <summary>
    /// The one diameter fills both x and y of the size, so a tube's section is round. The centre is
    /// the middle of its length: z 0.13 with length 0.16 runs from 0.05 to 0.21.
    /// </summary>
    static Part Tube(int slot, float x, float y, float z, float diameter, float length, float pitch = 0f) => new(Shape.Tube, slot, new(x, y, z), new(diameter, diameter, length), pitch);
    static Part Ball(int slot, float x, float y, float z, float sx, float sy, float sz) => new(Shape.Ball, slot, new(x, y, z), new(sx, sy, sz));

    /// <summary>The parts of a weapon and the point its shots leave from.</summary>
    static (List<Part> parts, Vector3 muzzle) Build(WeaponSpec w)
    {
        // The order of the Add calls is also the icon's paint order: where parts overlap in side
        // view, the later one shows.
        var p = new List<Part>();
        // Where a case uses s, it stretches only positions and lengths along z. Heights,
        // thicknesses and the grip keep their size, so a longer gun still fits the hand.
        float s = w.Size;
        Vector3 muzzle;
        switch (w.Kind)
        {
            case WeaponKind.Pistol:
                p.Add(Box(DarkSlot, 0, 0.055f, 0.05f * s, 0.032f, 0.035f, 0.19f * s));
                p.Add(Box(AccentSlot, 0, 0.03f, 0.04f * s, 0.03f, 0.022f, 0.16f * s));
                p.Add(Box(GripSlot, 0, -0.02f, -0.01f, 0.028f, 0.1f, 0.045f, 15f));
                // Only pistols with a size above 1.1 get this extra block under the grip; at
                // exactly 1.1 there is none.
                if (s > 1.1f) p.Add(Box(DarkSlot, 0, -0.07f, -0.02f, 0.024f, 0.06f, 0.035f, 15f));
                // The slide's front is at 0.05s + 0.095s = 0.145s, so the barrel starts 0.005
                // inside it and leaves no gap at any size. At size 1 it ends at 0.17 and the
                // muzzle point lies just ahead, at 0.175.
                p.Add(Tube(DarkSlot, 0, 0.055f, 0.145f * s + 0.01f, 0.014f, 0.03f));
                muzzle = new(0, 0.055f, 0.145f * s + 0.03f);
                break;
            case WeaponKind.Revolver:
                p.Add(Box(AccentSlot, 0, 0.04f, 0.02f, 0.03f, 0.05f, 0.09f));
                p.Add(Tube(DarkSlot, 0, 0.045f, 0.03f, 0.046f, 0.042f));
                p.Add(Tube(DarkSlot, 0, 0.06f, 0.13f, 0.018f, 0.16f));
                p.Add(Box(GripSlot, 0, -0.02f, -0.025f, 0.028f, 0.1f, 0.04f, 20f));
                muzzle = new(0, 0.06f, 0.21f);
                break;
            case WeaponKind.Smg:
                p.Add(Box(DarkSlot, 0, 0.05f, 0.07f * s, 0.045f, 0.065f, 0.26f * s));
                p.Add(Tube(DarkSlot, 0, 0.055f, 0.2f * s + 0.05f, 0.022f, 0.1f));
                p.Add(Box(GripSlot, 0, -0.02f, 0f, 0.03f, 0.09f, 0.04f, 12f));
                p.Add(Box(AccentSlot, 0, -0.04f, 0.12f * s, 0.03f, 0.13f, 0.035f, -5f));
                p.Add(Box(AccentSlot, 0, 0.04f, -0.1f * s, 0.03f, 0.04f, 0.12f * s));
                // The barrel's far end: centre 0.2s + 0.05 plus half its length of 0.1. Move this
                // point whenever the barrel moves, since the flash and its light are placed on it.
                muzzle = new(0, 0.055f, 0.2f * s + 0.1f);
                break;
            case WeaponKind.Rifle:
                p.Add(Box(AccentSlot, 0, 0.06f, 0.1f * s, 0.05f, 0.075f, 0.42f * s));
                p.Add(Box(DarkSlot, 0, 0.06f, 0.38f * s, 0.045f, 0.055f, 0.18f * s));
                p.Add(Tube(DarkSlot, 0, 0.065f, 0.5f * s + 0.02f, 0.018f, 0.16f * s));
                p.Add(Box(GripSlot, 0, -0.02f, 0f, 0.03f, 0.09f, 0.04f, 15f));
                p.Add(Box(DarkSlot, 0, -0.04f, 0.14f * s, 0.032f, 0.14f, 0.05f, -12f));
                p.Add(Box(AccentSlot, 0, 0.04f, -0.22f * s, 0.04f, 0.09f, 0.22f * s));
                if (w.Scope) Scope(p, 0.125f, 0.12f * s, 0.035f, 0.2f);
                muzzle = new(0, 0.065f, 0.58f * s + 0.02f);
                break;
            case WeaponKind.Shotgun:
                // Chosen by name, not by a field: renaming this catalogue entry would silently
                // give it the single barrel, lower tube and fore-end of the other branch.
                if (w.Name == "Double Barrel")
                {
                    p.Add(Tube(DarkSlot, -0.016f, 0.07f, 0.3f * s, 0.03f, 0.55f * s));
                    p.Add(Tube(DarkSlot, 0.016f, 0.07f, 0.3f * s, 0.03f, 0.55f * s));
                }
                else
                {
                    p.Add(Tube(DarkSlot, 0, 0.075f, 0.32f * s, 0.03f, 0.55f * s));
                    p.Add(Tube(DarkSlot, 0, 0.045f, 0.28f * s, 0.024f, 0.42f * s));
                    p.Add(Box(AccentSlot, 0, 0.035f, 0.3f * s, 0.045f, 0.04f, 0.14f));
                }
                p.Add(Box(DarkSlot, 0, 0.055f, 0.02f, 0.046f, 0.07f, 0.18f));
                p.Add(Box(GripSlot, 0, -0.02f, 0f, 0.03f, 0.09f, 0.04f, 15f));
                p.Add(Box(AccentSlot, 0, 0.02f, -0.2f, 0.045f, 0.1f, 0.25f, -8f));
                // Shared by both layouts, and slightly ahead of either: the double barrels end at
                // 0.575s, the single one at 0.595s.
                muzzle = new(0, 0.075f, 0.6f * s);
                break;
            case WeaponKind.Sniper:
                p.Add(Box(AccentSlot, 0, 0.06f, 0.1f * s, 0.045f, 0.07f, 0.4f * s));
                p.Add(Tube(DarkSlot, 0, 0.065f, 0.5f * s, 0.02f, 0.4f * s));
                p.Add(Tube(DarkSlot, 0, 0.065f, 0.72f * s, 0.032f, 0.06f));
                p.Add(Box(GripSlot, 0, -0.02f, 0f, 0.03f, 0.09f, 0.04f, 15f));
                p.Add(Box(DarkSlot, 0, -0.025f, 0.12f * s, 0.03f, 0.07f, 0.06f));
                p.Add(Box(AccentSlot, 0, 0.03f, -0.26f * s, 0.045f, 0.11f, 0.3f * s, -5f));
                Scope(p, 0.13f, 0.1f * s, 0.045f, 0.3f);
                muzzle = new(0, 0.065f, 0.75f * s);
                break;
            case WeaponKind.MiniGun:
                for (int i = 0; i < 6; i++)
                {
                    // Six barrels, 60 degrees apart, on a ring of radius 0.03 round the height
                    // 0.03. Barrel 0 sits at x 0.03, y 0.03; barrel 1 at about x 0.015, y 0.056.
                    float a = i * MathF.Tau / 6f;
                    p.Add(Tube(DarkSlot, MathF.Cos(a) * 0.03f, 0.03f + MathF.Sin(a) * 0.03f, 0.38f, 0.016f, 0.62f));
                }
                p.Add(Tube(AccentSlot, 0, 0.03f, 0.1f, 0.1f, 0.04f));
                p.Add(Tube(AccentSlot, 0, 0.03f, 0.6f, 0.1f, 0.03f));
                p.Add(Box(AccentSlot, 0, 0.03f, -0.06f, 0.12f, 0.12f, 0.22f));
                p.Add(Box(DarkSlot, 0, 0.12f, -0.04f, 0.03f, 0.05f, 0.14f));
                p.Add(Box(DarkSlot, 0.09f, 0.0f, -0.06f, 0.06f, 0.1f, 0.12f));
                muzzle = new(0, 0.03f, 0.7f);
                break;
            case WeaponKind.Lmg:
                p.Add(Box(AccentSlot, 0, 0.06f, 0.1f, 0.06f, 0.09f, 0.45f));
                p.Add(Tube(DarkSlot, 0, 0.065f, 0.5f, 0.04f, 0.3f));
                p.Add(Tube(DarkSlot, 0, 0.065f, 0.6f, 0.02f, 0.25f));
                p.Add(Box(DarkSlot, 0, -0.04f, 0.12f, 0.07f, 0.08f, 0.09f));
                p.Add(Box(GripSlot, 0, -0.02f, 0f, 0.03f, 0.09f, 0.04f, 15f));
                p.Add(Box(AccentSlot, 0, 0.04f, -0.22f, 0.045f, 0.1f, 0.22f));
                // A pair of legs, 0.02 to each side. A positive pitch turns +z down, so their
                // front ends are the low ones. In the icon the two coincide, because side view
                // ignores x.
                p.Add(Tube(DarkSlot, 0.02f, 0.0f, 0.66f, 0.01f, 0.14f, 35f));
                p.Add(Tube(DarkSlot, -0.02f, 0.0f, 0.66f, 0.01f, 0.14f, 35f));
                muzzle = new(0, 0.065f, 0.73f);
                break;
            case WeaponKind.Rocket:
                p.Add(Tube(AccentSlot, 0, 0.09f, 0.15f, 0.09f, 0.95f));
                p.Add(Ball(GripSlot, 0, 0.09f, 0.7f, 0.11f, 0.11f, 0.24f));
                p.Add(Tube(DarkSlot, 0, 0.09f, -0.33f, 0.11f, 0.05f));
                p.Add(Box(GripSlot, 0, -0.02f, 0f, 0.03f, 0.09f, 0.04f, 10f));
                p.Add(Box(GripSlot, 0, -0.01f, 0.22f, 0.03f, 0.07f, 0.04f, 10f));
                p.Add(Box(DarkSlot, 0.05f, 0.14f, 0.2f, 0.02f, 0.05f, 0.07f));
                // The tip of the warhead: centre 0.7 plus half its length of 0.24.
                muzzle = new(0, 0.09f, 0.82f);
                break;
            case WeaponKind.Grenade:
                p.Add(Tube(DarkSlot, 0, 0.06f, 0.05f, 0.13f, 0.12f));
                p.Add(Tube(AccentSlot, 0, 0.08f, 0.28f, 0.055f, 0.32f));
                p.Add(Box(GripSlot, 0, -0.02f, -0.04f, 0.03f, 0.09f, 0.04f, 12f));
                p.Add(Box(AccentSlot, 0, 0.05f, -0.2f, 0.035f, 0.07f, 0.22f));
                p.Add(Box(GripSlot, 0, 0.02f, 0.25f, 0.03f, 0.06f, 0.05f));
                muzzle = new(0, 0.08f, 0.45f);
                break;
            case WeaponKind.Energy:
                p.Add(Box(AccentSlot, 0, 0.06f, 0.12f * s, 0.06f, 0.08f, 0.45f * s));
                p.Add(Tube(DarkSlot, 0, 0.06f, 0.44f * s, 0.025f, 0.2f * s));
                // Three rings at 0.37s, 0.43s and 0.49s, added after the barrel so that the icon
                // paints them over it.
                for (int i = 0; i < 3; i++) p.Add(Tube(GlowSlot, 0, 0.06f, (0.37f + i * 0.06f) * s, 0.07f, 0.025f));
                p.Add(Ball(GlowSlot, 0, 0.06f, 0.55f * s, 0.035f, 0.035f, 0.035f));
                p.Add(Box(GripSlot, 0, -0.02f, 0f, 0.03f, 0.09f, 0.04f, 15f));
                p.Add(Box(GlowSlot, 0, -0.03f, 0.14f * s, 0.028f, 0.08f, 0.045f, -10f));
                p.Add(Box(AccentSlot, 0, 0.04f, -0.2f * s, 0.045f, 0.09f, 0.2f * s));
                if (w.Scope) Scope(p, 0.13f, 0.1f * s, 0.04f, 0.22f);
                muzzle = new(0, 0.06f, 0.57f * s);
                break;
            case WeaponKind.Bat:
                p.Add(Tube(GripSlot, 0, 0, 0.05f, 0.03f, 0.3f));
                p.Add(Tube(AccentSlot, 0, 0, 0.32f, 0.045f, 0.25f));
                p.Add(Tube(AccentSlot, 0, 0, 0.6f, 0.065f, 0.35f));
                p.Add(Ball(AccentSlot, 0, 0, 0.78f, 0.065f, 0.065f, 0.04f));
                p.Add(Tube(DarkSlot, 0, 0, -0.11f, 0.042f, 0.02f));
                // For melee weapons this point becomes the centre given to MeleeWeapon as its hit
                // point, so it lies in the striking part: here inside the thick end, which runs
                // from 0.425 to 0.775.
                muzzle = new(0, 0, 0.7f);
                break;
            case WeaponKind.Blade:
                p.Add(Tube(AccentSlot, 0, 0, 0.04f, 0.032f, 0.25f));
                p.Add(Box(DarkSlot, 0, 0, 0.175f, 0.075f, 0.075f, 0.012f));
                p.Add(Box(BladeSlot, 0, 0.004f, 0.55f, 0.008f, 0.036f, 0.72f));
                p.Add(Box(BladeSlot, 0, 0.004f, 0.93f, 0.008f, 0.022f, 0.05f, 20f));
                muzzle = new(0, 0, 0.75f);
                break;
            case WeaponKind.Crowbar:
                p.Add(Tube(AccentSlot, 0, 0, 0.28f, 0.022f, 0.75f));
                p.Add(Box(AccentSlot, 0, 0.04f, 0.68f, 0.02f, 0.1f, 0.025f, 30f));
                p.Add(Box(AccentSlot, 0, -0.01f, -0.1f, 0.02f, 0.03f, 0.05f));
                muzzle = new(0, 0.03f, 0.65f);
                break;
            // Catches each kind without a case above, bare hands included, so callers must deal
            // with WeaponKind.Hands before they get here.
            default: // hammer
                p.Add(Tube(GripSlot, 0, 0, 0.28f, 0.035f, 0.8f));
                p.Add(Box(DarkSlot, 0, 0, 0.72f, 0.1f, 0.24f, 0.1f));
                p.Add(Box(AccentSlot, 0, 0, 0.72f, 0.105f, 0.05f, 0.105f));
                muzzle = new(0, 0, 0.72f);
                break;
        }
        return (p, muzzle);
    }

    /// <summary>
    /// Appends a sight tube and two posts to the caller's list. The height y must be above 0.06, or
    /// the posts would have no height or a negative one.
    /// </summary>
    static void Scope(List<Part> p, float y, float z, float diameter, float length)
    {
        p.Add(Tube(DarkSlot, 0, y, z, diameter, length));
        // Each post is y - 0.06 tall and lifted by 0.01 so that it reaches into the tube. For the
        // rifle's y of 0.125 it runs from 0.07 to 0.135: its foot is inside the body, whose top is
        // at 0.0975, and its head is past the tube's underside at 0.1075.
        p.Add(Box(DarkSlot, 0, (y + 0.06f) * 0.5f + 0.01f, z - length * 0.3f, 0.015f, y - 0.06f, 0.015f));
        p.Add(Box(DarkSlot, 0, (y + 0.06f) * 0.5f + 0.01f, z + length * 0.3f, 0.015f, y - 0.06f, 0.015f));
    }

    /// <summary>
    /// Colours for the model in the hand; the icon uses the lighter set in IconTone. A slot added
    /// here needs an arm there too.
    /// </summary>
    static Color SlotColor(WeaponSpec w, int slot) => slot switch
    {
        DarkSlot => Dark,
        AccentSlot => w.Accent,
        GripSlot => w.IsMelee ? new Color(0.12f, 0.1f, 0.1f) : Grip,
        GlowSlot => GlowColor(w),
        _ => Blade,
    };

    /// <summary>
    /// Also depends on the weapon's name. The same colour serves the glowing parts, the icon and,
    /// for energy weapons, the flash, light, tracer and impact sparks.
    /// </summary>
    static Color GlowColor(WeaponSpec w) => w.Name == "Rail Gun" ? new Color(1f, 0.35f, 0.3f) : new Color(0.35f, 0.95f, 1f);

    // ---------------------------------------------------------------- meshes

    static Mesh MeshOf(string name, IEnumerable<Part> parts)
    {
        // All parts go into one set of lists, so a slot costs one mesh and one renderer however
        // many parts it has.
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (var part in parts)
        {
            // The scale is applied before the turn, while the cylinder still stands along y. The
            // length therefore goes to y, halved because the mesh is 2 high: a 0.3 tube gets 0.15.
            var (src, scale, turn) = part.Shape switch
            {
                // The unit cylinder stands along y with a height of 2: lay it along z.
                Shape.Tube => (Primitives.UnitMesh(PrimitiveType.Cylinder), new Vector3(part.Size.X, part.Size.Z * 0.5f, part.Size.Y), Quat.Euler(90f, 0f, 0f)),
                Shape.Ball => (Primitives.UnitMesh(PrimitiveType.Sphere), part.Size, Quaternion.Identity),
                _ => (Primitives.UnitMesh(PrimitiveType.Cube), part.Size, Quaternion.Identity),
            };
            // Both turns are about x, so the angles simply add: a tube pitched by 35 degrees is
            // turned by 125 in all.
            var rot = Quat.Euler(part.Pitch, 0f, 0f) * turn;
            int b = verts.Count;
            var sv = src.Vertices;
            var sn = src.Normals;
            for (int i = 0; i < sv.Length; i++)
            {
                verts.Add(part.Center + Vector3.Transform(sv[i] * scale, rot));
                // Normals are divided by the scale, not multiplied, to stay square to a surface
                // stretched unevenly, then brought back to length one. No part may have a size of
                // zero, as this would divide by it.
                var n = sn[i] / scale;
                norms.Add(Vec.Normalized(Vector3.Transform(n, rot)));
                uvs.Add(src.Uv[i]);
            }
            // Triangle indices count from the start of their own source mesh, so they are shifted
            // by the vertices already there: after a first part of 24 vertices, index 0 of the
            // second becomes 24.
            foreach (var t in src.Triangles) tris.Add(b + t);
        }
        var m = new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
        m.Upload();
        return m;
    }

    static Material SlotMaterial(WeaponSpec w, int slot)
    {
        var c = SlotColor(w, slot);
        // Plain colours take their material from Primitives. A glow gets a new one, as it also
        // carries an emission colour 2.5 times its base.
        if (slot != GlowSlot) return Primitives.MaterialFor(c);
        var m = new Material(c, w.Name + " Glow");
        m.Colors["_EmissionColor"] = c * 2.5f;
        return m;
    }

    // ---------------------------------------------------------------- holders

    /// <summary>
    /// The holder template of a weapon: the holder is what the inventory hides and shows, its first child the
    /// weapon with its gun or melee component, the model and, for guns, the muzzle and the shot effects.
    /// </summary>
    public static GameObject Holder(WeaponSpec w)
    {
        Fresh();
        // An entry that compares equal to null counts as missing: the template is built again and
        // replaces it.
        if (holders.TryGetValue(w.Name, out var t) && t != null) return t;
        t = GameObject.CreateTemplate(w.Name + " Holder");
        t.Layer = HeroLayers.Player;
        var weapon = new GameObject(w.Name, t.Transform) { Layer = HeroLayers.Player };
        var (parts, muzzle) = Build(w);
        // Only slots that the weapon really uses get a child, so a gun without glowing parts has
        // no empty mesh.
        foreach (var slot in parts.Select(p => p.Slot).Distinct())
        {
            var look = new GameObject(w.Name + " Model " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture), weapon.Transform) { Layer = HeroLayers.Player };
            look.AddComponent<MeshFilter>().SharedMesh = MeshOf(look.Name, parts.Where(p => p.Slot == slot));
            look.AddComponent<MeshRenderer>().SharedMaterial = SlotMaterial(w, slot);
        }
        // Build's second result becomes a transform here. It moves with the hand, so shots and
        // blows start from where the weapon is at that moment.
        var point = new GameObject(w.IsGun ? "Muzzle" : "Hit Point", weapon.Transform) { Layer = HeroLayers.Player };
        point.Transform.LocalPosition = muzzle;
        if (w.IsGun) Gun(w, weapon, point.Transform);
        else Melee(w, weapon, point.Transform);
        // Stored only once complete, so an exception while building leaves no half-made template
        // to be found later.
        holders[w.Name] = t;
        return t;
    }

    static void Melee(WeaponSpec w, GameObject weapon, Transform hitPoint)
    {
        var m = weapon.AddComponent<MeleeWeapon>();
        m.Damage = w.Damage;
        // The attack id is the numeric value of the WeaponKind, so changing the order of that enum
        // changes the ids.
        m.AttackId = (int)w.Kind;
        m.AllowStrongAttack = true;
        m.HitPoint = hitPoint;
        m.HitRadius = w.Kind == WeaponKind.Hammer ? 0.45f : 0.35f;
    }

    static void Gun(WeaponSpec w, GameObject weapon, Transform muzzle)
    {
        var g = weapon.AddComponent<ShooterWeapon>();
        g.WeaponName = w.Name;
        g.EquipId = w.EquipId;
        g.AmmoId = w.AmmoId;
        // The gun starts with a full clip.
        g.Ammo = g.ClipSize = w.Clip;
        g.ReloadTime = w.Reload;
        g.ShootFrequency = w.Interval;
        g.Damage = w.Damage;
        g.Range = w.Range;
        g.Muzzle = muzzle;

        var fx = weapon.AddComponent<GunEffects>();
        fx.blastLayer = HeroLayers.Hittable;
        var audio = weapon.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0.3f;
        fx.audioSource = audio;
        fx.shotSound = WeaponSounds.Shot(w);
        fx.reloadSound = WeaponSounds.Reload;

        var energy = w.Kind == WeaponKind.Energy;
        var flashColor = energy ? GlowColor(w) : new Color(1f, 0.78f, 0.35f);
        var flash = muzzle.GameObject.AddComponent<ParticleSystem>();
        flash.PlayOnAwake = false;
        flash.Looping = false;
        // With no rate, no loop and no play on awake, the flash stays dark until something sets it
        // off.
        flash.RateOverTime = 0f;
        flash.Shape = ParticleSystemShape.Cone;
        flash.ShapeAngle = 18f;
        flash.ShapeRadius = 0.01f;
        flash.StartSpeed = new MinMaxCurve(0.5f, 2f);
        flash.StartLifetime = new MinMaxCurve(0.04f, 0.08f);
        flash.StartSize = new MinMaxCurve(0.06f, 0.14f) ;
        flash.StartColor = new MinMaxGradient(flashColor, new Color(1f, 0.95f, 0.7f));
        flash.EndSizeMultiplier = 1.8f;
        flash.Additive = true;
        // Runs on real time, so slow motion does not stretch a flash that lasts 0.04 to 0.08
        // seconds.
        flash.UseUnscaledTime = true;
        flash.MaxParticles = 64;
        fx.muzzleFlash = flash;
        var light = new GameObject("Muzzle Light", muzzle) { Layer = HeroLayers.Player }.AddComponent<Light>();
        light.Color = flashColor;
        light.Intensity = 2.5f;
        light.Range = 5f;
        light.Enabled = false;
        fx.flashLight = light;

        var tracer = weapon.AddComponent<LineRenderer>();
        tracer.UseWorldSpace = true;
        // No points means no line is drawn until a shot supplies them, in world coordinates.
        tracer.PositionCount = 0;
        tracer.SetWidthCurve(new Vector2(0f, energy ? 0.05f : 0.02f), new Vector2(1f, energy ? 0.03f : 0.008f));
        tracer.StartColor = new Color(flashColor.R, flashColor.G, flashColor.B, 0.8f);
        tracer.EndColor = new Color(flashColor.R, flashColor.G, flashColor.B, 0.15f);
        tracer.SharedMaterial = new Material(flashColor, w.Name + " Tracer") { Shader = "Unlit Additive" };
        fx.tracer = tracer;

        fx.impact = Sparks(weapon.Transform, "Impact", energy ? flashColor : new Color(1f, 0.85f, 0.45f), 64);
        // A blast radius of zero marks an ordinary gun: its blast fields are left unset, so code
        // that uses them must allow for that.
        if (w.BlastRadius > 0f)
        {
            fx.blastRadius = w.BlastRadius;
            fx.blastDamage = w.BlastDamage;
            fx.blast = Blast(weapon.Transform);
            fx.blastSound = WeaponSounds.Blast;
        }
    }

    /// <summary>
    /// A burst that the shot sets off where it strikes, emitted on demand; its particles live in the world, so the
    /// gun can move on.
    /// </summary>
    static ParticleSystem Burst(Transform parent, string name, float radius, MinMaxCurve speed, MinMaxCurve life, MinMaxCurve size,
        Color from, Color to, int max)
    {
        var ps = new GameObject(name, parent) { Layer = HeroLayers.IgnoreRaycast }.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.RateOverTime = 0f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape = ParticleSystemShape.Sphere;
        ps.ShapeRadius = radius;
        ps.StartSpeed = speed;
        ps.StartLifetime = life;
        ps.StartSize = size;
        ps.StartColor = new MinMaxGradient(from, to);
        ps.Additive = true;
        ps.MaxParticles = max;
        return ps;
    }

    /// <summary>Sparks thrown from a struck point, falling.</summary>
    static ParticleSystem Sparks(Transform parent, string name, Color color, int max)
    {
        // At 4.5 units a second for 0.4 seconds, the fastest and longest-lived spark covers about
        // 1.8 units, apart from gravity.
        var ps = Burst(parent, name, 0.05f, new MinMaxCurve(1.5f, 4.5f), new MinMaxCurve(0.15f, 0.4f), new MinMaxCurve(0.04f, 0.09f),
            color, new Color(1f, 1f, 0.85f), max);
        ps.GravityModifier = 1.2f;
        ps.StretchSeconds = 0.03f;
        return ps;
    }

    /// <summary>A ball of fire that swells into smoke.</summary>
    static ParticleSystem Blast(Transform parent)
    {
        var ps = Burst(parent, "Blast", 0.4f, new MinMaxCurve(2f, 7f), new MinMaxCurve(0.4f, 0.9f), new MinMaxCurve(0.4f, 1f),
            new Color(1f, 0.5f, 0.15f), new Color(1f, 0.85f, 0.4f), 120);
        // The end colour has zero alpha, so the particles fade out as they grow to 2.5 times their
        // starting size, while the drag slows them.
        ps.EndColor = new Color(0.2f, 0.18f, 0.16f, 0f);
        ps.EndSizeMultiplier = 2.5f;
        ps.Drag = 2f;
        return ps;
    }

    // ---------------------------------------------------------------- icons

    const int IconW = 160, IconH = 64;

    /// <summary>The weapon seen from its left, muzzle to the right, in light tones for a dark HUD; a fist for bare hands.</summary>
    public static Sprite Icon(WeaponSpec w)
    {
        Fresh();
        if (icons.TryGetValue(w.Name, out var icon)) return icon;
        var tex = new Texture2D(IconW, IconH, w.Name + " Icon");
        // Hands must be caught before Build, whose default case would return a hammer.
        if (w.Kind == WeaponKind.Hands) DrawFist(tex);
        else DrawSide(tex, w, Build(w).parts);
        tex.Apply();
        icon = Sprite.Create(tex);
        icons[w.Name] = icon;
        return icon;
    }

    /// <summary>
    /// Works in two passes: the first measures the bounds of all parts, the second asks for each
    /// pixel which parts lie under it. The list must not be empty, or the bounds would make no
    /// sense.
    /// </summary>
    static void DrawSide(Texture2D tex, WeaponSpec w, List<Part> parts)
    {
        // Side view: the model's z runs right, y up; each part is a turned rectangle or an ellipse.
        float minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in parts)
        {
            float hz = p.Size.Z * 0.5f, hy = p.Size.Y * 0.5f;
            float c = MathF.Cos(p.Pitch * Quat.Deg2Rad), s = MathF.Sin(p.Pitch * Quat.Deg2Rad);
            // Half the width and height of the upright box round a tilted part. The pistol grip,
            // 0.045 by 0.1 at 15 degrees, gives about 0.035 and 0.054 in place of 0.0225 and 0.05.
            float ez = MathF.Abs(hz * c) + MathF.Abs(hy * s), ey = MathF.Abs(hz * s) + MathF.Abs(hy * c);
            minZ = MathF.Min(minZ, p.Center.Z - ez); maxZ = MathF.Max(maxZ, p.Center.Z + ez);
            minY = MathF.Min(minY, p.Center.Y - ey); maxY = MathF.Max(maxY, p.Center.Y + ey);
        }
        // Pixels per model unit, with a margin of 4 pixels on each side. The smaller ratio wins so
        // that both directions fit: the hammer, 0.8925 long and 0.24 high, gets min(170, 233) =
        // 170. Long and short weapons thus fill similar room and are not to scale with each other.
        float scale = MathF.Min((IconW - 8) / (maxZ - minZ), (IconH - 8) / (maxY - minY));
        float cz = (minZ + maxZ) * 0.5f, cy = (minY + maxY) * 0.5f;
        for (int py = 0; py < IconH; py++)
            for (int px = 0; px < IconW; px++)
            {
                // The half samples the middle of the pixel. Both axes are measured from the centre
                // of the bounds, so the weapon sits in the middle of the icon.
                float z = cz + (px + 0.5f - IconW * 0.5f) / scale;
                float y = cy + (py + 0.5f - IconH * 0.5f) / scale;
                Color? color = null;
                // No early exit: the last part that covers the point sets the colour, which is how
                // the hammer's accent band shows over its dark head.
                foreach (var p in parts)
                    if (Covers(p, z, y)) color = IconTone(w, p.Slot);
                if (color is { } col) tex.SetPixel(px, py, col);
                else tex.SetPixel(px, py, Color.Clear);
            }
    }

    /// <summary>
    /// Tests a point of the side view against one part; x plays no role, so parts beside each other
    /// overlap.
    /// </summary>
    static bool Covers(Part p, float z, float y)
    {
        float dz = z - p.Center.Z, dy = y - p.Center.Y;
        // Undo the part's tilt: a positive pitch turns +z down toward -y.
        float a = -p.Pitch * Quat.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Brings the point into the part's own axes. At a pitch of 30 degrees, the offset z 0.866,
        // y -0.5 comes back as z 1, y 0, which lies on the part's long axis.
        float lz = dz * c + dy * s, ly = -dz * s + dy * c;
        float hz = p.Size.Z * 0.5f, hy = p.Size.Y * 0.5f;
        if (p.Shape == Shape.Ball) return (lz * lz) / (hz * hz) + (ly * ly) / (hy * hy) <= 1f;
        return MathF.Abs(lz) <= hz && MathF.Abs(ly) <= hy;
    }

    static Color IconTone(WeaponSpec w, int slot)
    {
        // The accent is moved 55 percent of the way to white, so a black one becomes a mid grey
        // and each weapon keeps a hint of its own hue.
        var c = slot switch
        {
            DarkSlot => new Color(0.86f, 0.88f, 0.9f),
            GripSlot => new Color(0.62f, 0.6f, 0.58f),
            GlowSlot => GlowColor(w),
            BladeSlot => new Color(0.97f, 0.98f, 1f),
            _ => Color.Lerp(w.Accent, Color.White, 0.55f),
        };
        // Forces full opacity whatever alpha the accent has, so only uncovered pixels are
        // transparent.
        return new Color(c.R, c.G, c.B, 1f);
    }

    static void DrawFist(Texture2D tex)
    {
        for (int py = 0; py < IconH; py++)
            for (int px = 0; px < IconW; px++)
            {
                // Coordinates are in pixels from the centre of the icon; unlike DrawSide, nothing
                // is scaled, so a change of icon size leaves the fist as large as before.
                float x = px + 0.5f - IconW * 0.5f, y = py + 0.5f - IconH * 0.5f;
                // Four knuckles over a palm and a thumb across them.
                bool palm = MathF.Abs(x) < 22f && y > -26f && y < 10f;
                bool knuckle = false;
                for (int k = 0; k < 4; k++)
                {
                    // Centres at -16.5, -5.5, 5.5 and 16.5. With a radius of 6 and a spacing of
                    // 11, neighbours overlap by a pixel and leave no gap.
                    float kx = -16.5f + k * 11f;
                    knuckle |= (x - kx) * (x - kx) + (y - 12f) * (y - 12f) < 36f;
                }
                bool thumb = MathF.Abs(y + 4f) < 5f && x > -24f && x < 8f;
                // The thumb's darker tone wins over palm and knuckles, which is what makes it
                // stand out in front of them.
                var tone = thumb ? new Color(0.78f, 0.78f, 0.8f) : new Color(0.92f, 0.93f, 0.95f);
                tex.SetPixel(px, py, palm || knuckle || thumb ? tone : Color.Clear);
            }
    }
}
