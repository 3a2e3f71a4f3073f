using System.Numerics;

namespace Engine;

/// <summary>
/// The game's save data on the device: typed values by key. Reads are served from memory; writes reach the file
/// at the end of the frame. Loading a key as another type than it was saved with gives the reader's default.
/// </summary>
public static class SaveStore
{
    static DeviceStore.Table Table => DeviceStore.Active.Save;

    public static void Save(string key, int value) => Table.Set(key, StoredValue.OfInt(value));
    public static void Save(string key, bool value) => Table.Set(key, StoredValue.OfBool(value));
    public static void Save(string key, float value) => Table.Set(key, StoredValue.OfFloat(value));
    public static void Save(string key, Vector3 value) => Table.Set(key, StoredValue.OfVector3(value));
    public static void Save(string key, Quaternion value) => Table.Set(key, StoredValue.OfQuaternion(value));

    public static void Save(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Table.Set(key, StoredValue.OfString(value));
    }

    /// <summary>Stores the world position, world rotation and local scale; restore them with <see cref="LoadInto"/>.</summary>
    public static void Save(string key, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Table.Set(key, StoredValue.OfPose(transform.Position, transform.Rotation, transform.LocalScale));
    }

    /// <summary>
    /// The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or saved as another
    /// type. T is one of int, bool, float, string, Vector3, Quaternion.
    /// </summary>
    public static T Load<T>(string key, T defaultValue = default!)
    {
        // The type tests fold away per T, and the casts through object do not box for value types.
        if (typeof(T) != typeof(int) && typeof(T) != typeof(bool) && typeof(T) != typeof(float)
            && typeof(T) != typeof(string) && typeof(T) != typeof(Vector3) && typeof(T) != typeof(Quaternion))
            throw new NotSupportedException($"The save store does not hold values of type {typeof(T)}.");
        if (!Table.TryGet(key, out var v)) return defaultValue;
        if (typeof(T) == typeof(int)) return v.Kind == StoredKind.Int ? (T)(object)v.Int : defaultValue;
        if (typeof(T) == typeof(bool)) return v.Kind == StoredKind.Bool ? (T)(object)(v.Int != 0) : defaultValue;
        if (typeof(T) == typeof(float)) return v.Kind == StoredKind.Float ? (T)(object)v.Float : defaultValue;
        if (typeof(T) == typeof(Vector3)) return v.Kind == StoredKind.Vector3 ? (T)(object)v.Vector : defaultValue;
        if (typeof(T) == typeof(Quaternion)) return v.Kind == StoredKind.Quaternion ? (T)(object)v.Rotation : defaultValue;
        return v.Kind == StoredKind.String ? (T)(object)v.Text! : defaultValue;
    }

    /// <summary>
    /// Puts a pose saved with <see cref="Save(string, Transform)"/> back on <paramref name="transform"/>.
    /// False, and the transform untouched, when the key is absent, holds something else, or holds a pose that would
    /// poison the world (a number that is not finite, a rotation or a scale of no length).
    /// </summary>
    public static bool LoadInto(string key, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!TryLoadPose(key, out var position, out var rotation, out var scale)) return false;
        transform.SetPositionAndRotation(position, rotation);
        transform.LocalScale = scale;
        return true;
    }

    /// <summary>A saved pose that can be used: finite, with its rotation made unit length. See <see cref="LoadInto"/>.</summary>
    public static bool TryLoadPose(string key, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = scale = default;
        rotation = Quaternion.Identity;
        if (!Table.TryGet(key, out var v) || v.Kind != StoredKind.Transform) return false;
        float length = v.Rotation.Length();
        if (!Finite(v.Vector) || !Finite(v.Scale) || !float.IsFinite(length) || length < 1e-6f
            || MathF.Abs(v.Scale.X) < 1e-6f || MathF.Abs(v.Scale.Y) < 1e-6f || MathF.Abs(v.Scale.Z) < 1e-6f)
        {
            Debug.LogWarning("Saved pose '{0}' is not usable ({1} {2} {3}); it is ignored.", key, v.Vector, v.Rotation, v.Scale);
            return false;
        }
        position = v.Vector;
        rotation = Quaternion.Normalize(v.Rotation);
        scale = v.Scale;
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool KeyExists(string key) => Table.Has(key);

    public static void DeleteKey(string key) => Table.Remove(key);

    public static void DeleteAll() => Table.RemoveAll();
}
