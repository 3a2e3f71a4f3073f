namespace Engine;

/// <summary>
/// Player preferences (volume, quality, last menu tab ...) kept on the device. Reads are served from memory;
/// writes reach the file at the end of the frame, or at once with <see cref="Save"/>. A key read as another type
/// than it was written with gives the reader's default.
/// </summary>
public static class Prefs
{
    static DeviceStore.Table Table => DeviceStore.Active.Prefs;

    public static int GetInt(string key, int defaultValue = 0)
        => Table.TryGet(key, out var v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;

    public static void SetInt(string key, int value) => Table.Set(key, StoredValue.OfInt(value));

    public static float GetFloat(string key, float defaultValue = 0f)
        => Table.TryGet(key, out var v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;

    public static void SetFloat(string key, float value) => Table.Set(key, StoredValue.OfFloat(value));

    public static string GetString(string key, string defaultValue = "")
        => Table.TryGet(key, out var v) && v.Kind == StoredKind.String ? v.Text! : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Table.Set(key, StoredValue.OfString(value));
    }

    public static bool HasKey(string key) => Table.Has(key);

    public static void DeleteKey(string key) => Table.Remove(key);

    public static void DeleteAll() => Table.RemoveAll();

    /// <summary>Commits every pending change of both stores now instead of at the end of the frame.</summary>
    public static void Save() => DeviceStore.Active.Commit();
}
