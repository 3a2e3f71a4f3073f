/*
 * Holds one typed value in memory and converts it to and from the text kept on disk. The Of
 * factories set a kind and only the fields that kind uses; Prefs and SaveStore build values
 * through them and check Kind before reading a field back. Encode turns the value into text
 * without its kind, so the kind number must be kept beside the text and handed to TryDecode with
 * it. Encode and TryDecode must therefore agree on every kind's layout, while SameAs compares two
 * values in memory without going through text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>What a stored value is. The numbers are written to the file: never renumber them.</summary>
internal enum StoredKind
{
    /// <summary>
    /// Numbering starts at 1, so a default StoredValue has kind 0, which matches no member here.
    /// </summary>
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Vector3 = 5,
    Quaternion = 6,
    Transform = 7,
}

/// <summary>
/// One cached value of a device store, already parsed so reads cost a dictionary lookup and nothing else.
/// On disk it is a kind number plus invariant text; floats use the shortest text that parses back to the same bits.
/// </summary>
internal struct StoredValue
{
    public StoredKind Kind;
    /// <summary>
    /// Also carries Bool as 0 or 1, so SaveStore.Load reads a bool as Int != 0.
    /// </summary>
    public int Int;
    public float Float;
    /// <summary>
    /// Null for every kind but String, so check Kind before using it.
    /// </summary>
    public string? Text;
    /// <summary>
    /// The whole value for Vector3, but the position for Transform.
    /// </summary>
    public Vector3 Vector;
    public Quaternion Rotation;
    public Vector3 Scale;

    public static StoredValue OfInt(int v) => new() { Kind = StoredKind.Int, Int = v };
    public static StoredValue OfBool(bool v) => new() { Kind = StoredKind.Bool, Int = v ? 1 : 0 };
    public static StoredValue OfFloat(float v) => new() { Kind = StoredKind.Float, Float = v };
    public static StoredValue OfString(string v) => new() { Kind = StoredKind.String, Text = v };
    public static StoredValue OfVector3(Vector3 v) => new() { Kind = StoredKind.Vector3, Vector = v };
    public static StoredValue OfQuaternion(Quaternion q) => new() { Kind = StoredKind.Quaternion, Rotation = q };

    public static StoredValue OfPose(Vector3 position, Quaternion rotation, Vector3 scale)
        => new() { Kind = StoredKind.Transform, Vector = position, Rotation = rotation, Scale = scale };

    /// <summary>Bit-for-bit equal, so rewriting the same value is no write at all (and -0 differs from 0).</summary>
    public readonly bool SameAs(in StoredValue o)
    {
        // Without this check Int 1 and Bool true would look equal, since both keep 1 in Int.
        if (Kind != o.Kind) return false;
        return Kind switch
        {
            StoredKind.Int or StoredKind.Bool => Int == o.Int,
            StoredKind.Float => Same(Float, o.Float),
            StoredKind.String => string.Equals(Text, o.Text, StringComparison.Ordinal),
            StoredKind.Vector3 => Same(Vector, o.Vector),
            StoredKind.Quaternion => Same(Rotation, o.Rotation),
            StoredKind.Transform => Same(Vector, o.Vector) && Same(Rotation, o.Rotation) && Same(Scale, o.Scale),
            _ => false,
        };
    }

    /// <summary>
    /// Comparing bits makes a NaN equal to an identical NaN, which == would not; with == a stored
    /// NaN would count as changed on each rewrite.
    /// </summary>
    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    // ---------------------------------------------------------------- text form

    public readonly string Encode(StringBuilder sb)
    {
        // Clearing first lets a caller reuse one builder for many values; whatever it held before
        // is lost, even for kinds that don't use it.
        sb.Clear();
        switch (Kind)
        {
            case StoredKind.Int: return Int.ToString(CultureInfo.InvariantCulture);
            case StoredKind.Bool: return Int != 0 ? "1" : "0";
            case StoredKind.Float: return Num(Float);
            case StoredKind.String: return Text ?? "";
            case StoredKind.Vector3:
                Append(sb, Vector);
                break;
            case StoredKind.Quaternion:
                Append(sb, Rotation);
                break;
            // Ten numbers in fixed order: position, rotation, scale. Position (1, 2, 3), identity
            // rotation and unit scale give "1 2 3 0 0 0 1 1 1 1".
            case StoredKind.Transform:
                Append(sb, Vector);
                sb.Append(' ');
                Append(sb, Rotation);
                sb.Append(' ');
                Append(sb, Scale);
                break;
        }
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any device, so a file doesn't depend
    /// on the language setting.
    /// </summary>
    static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    static void Append(StringBuilder sb, Vector3 v)
        => sb.Append(Num(v.X)).Append(' ').Append(Num(v.Y)).Append(' ').Append(Num(v.Z));

    static void Append(StringBuilder sb, Quaternion q)
        => sb.Append(Num(q.X)).Append(' ').Append(Num(q.Y)).Append(' ').Append(Num(q.Z)).Append(' ').Append(Num(q.W));

    /// <summary>Parses a row read from the file; false for a kind or text this build does not understand.</summary>
    public static bool TryDecode(long kind, string text, out StoredValue value)
    {
        // Set up front so that every failing return leaves a value of kind 0, not a half-filled
        // one.
        value = default;
        switch ((StoredKind)kind)
        {
            case StoredKind.Int:
                // Only a leading sign is allowed: "-5" parses, while " 5", "1,000" and
                // "2147483648" (over int range) are refused.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return false;
                value = OfInt(i);
                return true;
            case StoredKind.Bool:
                if (text != "0" && text != "1") return false;
                value = OfBool(text == "1");
                return true;
            case StoredKind.Float:
                if (!TryNum(text, out float f)) return false;
                value = OfFloat(f);
                return true;
            case StoredKind.String:
                value = OfString(text);
                return true;
            case StoredKind.Vector3:
            {
                // Split keeps empty entries, so a doubled space raises the count and the row is
                // refused.
                var p = text.Split(' ');
                if (p.Length != 3 || !TryVector(p, 0, out var v)) return false;
                value = OfVector3(v);
                return true;
            }
            case StoredKind.Quaternion:
            {
                var p = text.Split(' ');
                if (p.Length != 4 || !TryQuaternion(p, 0, out var q)) return false;
                value = OfQuaternion(q);
                return true;
            }
            case StoredKind.Transform:
            {
                var p = text.Split(' ');
                // The count is tested first, which keeps the indexes in bounds: position takes
                // parts 0 to 2, rotation 3 to 6, scale 7 to 9.
                if (p.Length != 10 || !TryVector(p, 0, out var pos) || !TryQuaternion(p, 3, out var rot)
                    || !TryVector(p, 7, out var scale)) return false;
                value = OfPose(pos, rot, scale);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// NaN and infinities parse too, so a decoded value may be non-finite; SaveStore.TryLoadPose
    /// tests for that itself.
    /// </summary>
    static bool TryNum(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);

    /// <summary>
    /// Reads three parts starting at index at; the caller must have checked that they exist.
    /// </summary>
    static bool TryVector(string[] p, int at, out Vector3 v)
    {
        v = default;
        if (!TryNum(p[at], out float x) || !TryNum(p[at + 1], out float y) || !TryNum(p[at + 2], out float z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    static bool TryQuaternion(string[] p, int at, out Quaternion q)
    {
        q = default;
        if (!TryNum(p[at], out float x) || !TryNum(p[at + 1], out float y) || !TryNum(p[at + 2], out float z)
            || !TryNum(p[at + 3], out float w)) return false;
        q = new Quaternion(x, y, z, w);
        return true;
    }
}
