using System.Numerics;

namespace Engine;

/// <summary>Analytic IK used by rigs: a two-bone limb reaching for a point, and a head turning to look.</summary>
public static class IKSolver
{
    /// <summary>
    /// Bends <paramref name="upper"/> and <paramref name="lower"/> so <paramref name="end"/> reaches the target
    /// (as far as the limb allows). The hint, when weighted, is the point the middle joint bends towards.
    /// </summary>
    public static void TwoBone(Transform upper, Transform lower, Transform end, Vector3 target, float weight,
        Vector3 hint = default, float hintWeight = 0f)
    {
        if (weight <= 0f) return;
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var t = Vector3.Lerp(c, target, Math.Clamp(weight, 0f, 1f));
        float lab = (b - a).Length(), lbc = (c - b).Length();
        if (lab < 1e-5f || lbc < 1e-5f) return;
        float dist = Math.Clamp((t - a).Length(), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);

        // Middle joint: open or close it to the angle that gives the wanted reach.
        var ba = a - b;
        var bc = c - b;
        float now = Angle(ba, bc);
        float want = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - dist * dist) / (2f * lab * lbc), -1f, 1f));
        var axis = Vector3.Cross(bc, ba);
        if (axis.LengthSquared() < 1e-10f)
        {
            // A straight limb has no bend plane: take the hint's, else the upper bone's side axis.
            var side = hintWeight > 0f ? hint - a : upper.TransformDirection(Vector3.UnitZ);
            axis = Vector3.Cross(bc, Vector3.Cross(side, bc));
            axis = Vector3.Cross(bc, axis.LengthSquared() < 1e-10f ? upper.TransformDirection(Vector3.UnitX) : axis);
            if (axis.LengthSquared() < 1e-10f) return;
        }
        axis = Vector3.Normalize(axis);
        lower.Rotation = Quaternion.CreateFromAxisAngle(axis, now - want) * lower.Rotation;

        // Whole limb: swing it so the end lies on the target.
        c = end.Position;
        upper.Rotation = FromTo(c - a, t - a) * upper.Rotation;

        // Twist about the reach line so the middle joint points at the hint.
        if (hintWeight > 0f)
        {
            var line = t - a;
            if (line.LengthSquared() < 1e-10f) return;
            line = Vector3.Normalize(line);
            var mid = Project(lower.Position - a, line);
            var h = Project(hint - a, line);
            if (mid.LengthSquared() < 1e-10f || h.LengthSquared() < 1e-10f) return;
            var twist = FromTo(mid, h);
            upper.Rotation = Quaternion.Slerp(Quaternion.Identity, twist, Math.Clamp(hintWeight, 0f, 1f)) * upper.Rotation;
        }
    }

    /// <summary>Turns a bone (its local forward) towards a point; at most <paramref name="maxAngle"/> degrees.</summary>
    public static void LookAt(Transform bone, Vector3 point, float weight, float maxAngle = 70f)
    {
        if (weight <= 0f) return;
        var to = point - bone.Position;
        if (to.LengthSquared() < 1e-10f) return;
        var q = ClampedFromTo(bone.Forward, to, maxAngle);
        bone.Rotation = Quaternion.Slerp(Quaternion.Identity, q, Math.Clamp(weight, 0f, 1f)) * bone.Rotation;
    }

    internal static Quaternion ClampedFromTo(Vector3 from, Vector3 to, float maxAngle)
    {
        float ang = Angle(from, to) * Quat.Rad2Deg;
        var q = FromTo(from, to);
        if (ang > maxAngle && ang > 1e-4f) q = Quaternion.Slerp(Quaternion.Identity, q, maxAngle / ang);
        return q;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to) => Quat.FromToRotation(from, to);

    static float Angle(Vector3 u, Vector3 v)
    {
        float d = u.Length() * v.Length();
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }

    static Vector3 Project(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}
