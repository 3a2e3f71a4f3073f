/*
 * Serialises a running world to indented JSON, either into a file or into a string; both public
 * entries open a writer and hand it to the same private Write, so the content is built one way.
 * That method walks clock, scenes, objects and the two stores in a fixed order, and component
 * contents are found by reflection. MembersOf picks a type's members, IsSimple and IsRecord sort
 * them by declared type, and WriteSimple formats a value by its runtime type. Dumping a property
 * runs its getter, which is why DumpIgnoreAttribute exists. The member cache is the only state
 * kept between calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Leaves a property out of the world snapshot (its getter has side effects).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class DumpIgnoreAttribute : Attribute { }

/// <summary>Writes the whole world as one JSON document: clocks, scenes, objects with their components, both stores.</summary>
public static class WorldDump
{
    /// <summary>
    /// Boxes each stored value as the type its Kind names, so WriteSimple can pick the JSON form
    /// later. Being an iterator, it reads the table only when WriteTable enumerates it, not when it
    /// is called.
    /// </summary>
    static IEnumerable<KeyValuePair<string, object?>> Entries(DeviceStore.Table table)
    {
        foreach (var kv in table.Values)
        {
            var v = kv.Value;
            object? value = v.Kind switch
            {
                StoredKind.Int => v.Int,
                StoredKind.Bool => v.Int != 0,
                StoredKind.Float => v.Float,
                StoredKind.String => v.Text,
                StoredKind.Vector3 => v.Vector,
                StoredKind.Quaternion => v.Rotation,
                // A saved transform shows as position, rotation and scale in one array.
                _ => new[] { v.Vector.X, v.Vector.Y, v.Vector.Z, v.Rotation.X, v.Rotation.Y, v.Rotation.Z, v.Rotation.W, v.Scale.X, v.Scale.Y, v.Scale.Z },
            };
            yield return new(kv.Key, value);
        }
    }

    public static void Write(Runtime rt, string path)
    {
        using var stream = File.Create(path);
        // Declared after the stream, so it is disposed first and flushes its buffered JSON while
        // the file is still open.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        Write(rt, w);
    }

    public static string ToJson(Runtime rt)
    {
        using var ms = new MemoryStream();
        // The braces matter: the writer must be disposed, and so flushed, before ToArray, or the
        // end of the document would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) Write(rt, w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    static void Write(Runtime rt, Utf8JsonWriter w)
    {
        var t = rt.Time;
        w.WriteStartObject();
        w.WriteStartObject("clock");
        // Whatever the world holds is written, NaN and infinities included (as strings).
        w.WritePropertyName("timeScale"); WriteFloat(w, t.timeScale);
        w.WritePropertyName("time"); WriteSimple(w, t.time, 0);
        w.WritePropertyName("unscaledTime"); WriteSimple(w, t.unscaledTime, 0);
        w.WriteNumber("frameCount", t.frameCount);
        w.WritePropertyName("fixedDeltaTime"); WriteFloat(w, t.fixedDeltaTime);
        w.WriteNumber("targetFrameRate", t.targetFrameRate);
        w.WriteEndObject();
        w.WriteString("activeScene", rt.Scenes.Active.Name);
        w.WriteStartArray("scenes");
        foreach (var s in rt.Scenes.loaded) w.WriteStringValue(s.Name);
        w.WriteEndArray();
        w.WriteStartArray("objects");
        foreach (var go in rt.AllGameObjects(true)) WriteObject(go, w);
        w.WriteEndArray();
        WriteTable(w, "prefs", Entries(DeviceStore.Active.Prefs));
        WriteTable(w, "saveData", Entries(DeviceStore.Active.Save));
        w.WriteEndObject();
    }

    static void WriteTable(Utf8JsonWriter w, string name, IEnumerable<KeyValuePair<string, object?>> entries)
    {
        w.WriteStartObject(name);
        // Ordinal key order makes the output independent of the table's own order and of the
        // culture, so two dumps can be compared line by line.
        foreach (var kv in entries.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(kv.Key);
            // WriteSimple has no case for arrays; without this branch a saved transform would come
            // out as the text "System.Single[]".
            if (kv.Value is float[] arr)
            {
                w.WriteStartArray();
                foreach (var f in arr) WriteFloat(w, f);
                w.WriteEndArray();
            }
            else if (!WriteSimple(w, kv.Value, 1)) w.WriteStringValue(kv.Value?.ToString());
        }
        w.WriteEndObject();
    }

    static void WriteObject(GameObject go, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        // An object with no scene gets a JSON null here; the key is still present.
        w.WriteString("scene", go.Scene?.Name);
        w.WriteString("path", go.Path);
        w.WriteString("name", go.Name);
        w.WriteBoolean("activeSelf", go.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", go.ActiveInHierarchy);
        w.WriteString("tag", go.Tag);
        w.WriteNumber("layer", go.Layer);
        w.WritePropertyName("position");
        WriteSimple(w, go.Transform.Position, 0);
        var r = go.Transform.Rotation;
        w.WritePropertyName("rotation");
        WriteSimple(w, r, 0);
        w.WriteStartArray("components");
        foreach (var c in go.AllComponents)
        {
            // The transform's position and rotation already stand on the object itself, so it is
            // not repeated as a component.
            if (c is Transform || c.destroyed) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().FullName);
            // Only a Behaviour has an Enabled switch to read; other components are reported as
            // enabled.
            w.WriteBoolean("enabled", c is not Behaviour b || b.Enabled);
            w.WriteStartObject("fields");
            // Depth 1 lets a component show its own members and those of the records it holds, one
            // level down.
            WriteMembers(c, c.GetType(), w, 1);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Reflection runs once per type; the arrays are shared between calls, so callers must only
    /// read them. Access goes through the lock in MembersOf.
    /// </summary>
    static readonly Dictionary<Type, MemberInfo[]> memberCache = new();

    static MemberInfo[] MembersOf(Type t)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue(t, out var m)) return m;
            var list = new List<MemberInfo>();
            // Object is the engine's base class here, not System.Object; its own fields are left
            // out.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsDefined(typeof(DumpIgnoreAttribute)) && f.DeclaringType != typeof(Object)) list.Add(f);
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // An indexer needs arguments and a write-only property has no getter, so neither
                // can be read by GetValue(target).
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.IsDefined(typeof(DumpIgnoreAttribute))) continue;
                var d = p.DeclaringType;
                // Judged by declaring type, so a base property that a subclass overrides counts as
                // the subclass's and is kept.
                if (d == typeof(Object) || d == typeof(Component) || d == typeof(Behaviour)) continue;
                list.Add(p);
            }
            memberCache[t] = m = list.ToArray();
            return m;
        }
    }

    /// <summary>
    /// Writes name and value pairs only; the caller must have opened the JSON object and must close
    /// it. A member that is neither simple nor a record, such as a list, leaves no trace in the
    /// output.
    /// </summary>
    static void WriteMembers(object target, Type t, Utf8JsonWriter w, int depth)
    {
        foreach (var m in MembersOf(t))
        {
            object? v;
            // The value is read before its name is written, so a getter that throws drops just
            // that member and the JSON stays well formed.
            try { v = m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target); }
            catch (Exception) { continue; }
            var mt = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            // The declared type decides, not the value: a field declared as System.Object is
            // skipped even when it holds an int.
            if (IsSimple(mt))
            {
                w.WritePropertyName(m.Name);
                if (!WriteSimple(w, v, depth)) w.WriteStringValue(v?.ToString());
            }
            else if (depth > 0 && IsRecord(mt))
            {
                w.WritePropertyName(m.Name);
                if (v is null) w.WriteNullValue();
                else
                {
                    w.WriteStartObject();
                    // The runtime type is used so that a subclass shows its extra members. The
                    // falling depth also ends cycles: a record at depth 0 omits the records it
                    // refers to, even one pointing back to its holder.
                    WriteMembers(v, v.GetType(), w, depth - 1);
                    w.WriteEndObject();
                }
            }
        }
    }

    /// <summary>
    /// Nullable is unwrapped first, so int? counts as int. Engine objects count as simple because
    /// they are written as a path or name, which keeps the dump from descending into them.
    /// </summary>
    static bool IsSimple(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3)
               || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || typeof(Object).IsAssignableFrom(t);
    }

    /// <summary>
    /// Accepts classes to be opened up member by member; structs, engine objects, delegates,
    /// collections and types from assemblies named "System..." are refused.
    /// </summary>
    static bool IsRecord(Type t)
        => t.IsClass && !typeof(Object).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
           && !(t.Assembly.GetName().Name ?? "").StartsWith("System", StringComparison.Ordinal);

    /// <summary>
    /// Returns false only when nothing was written, so a caller that has already written the
    /// property name can still supply a value.
    /// </summary>
    static bool WriteSimple(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return true;
            case bool b: w.WriteBooleanValue(b); return true;
            case string s: w.WriteStringValue(s); return true;
            case Enum e: w.WriteStringValue(e.ToString()); return true;
            case float f: WriteFloat(w, f); return true;
            // JSON has no NaN or infinity and the writer throws on them, so they become strings
            // such as "NaN".
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture)); return true;
            case int i: w.WriteNumberValue(i); return true;
            case long l: w.WriteNumberValue(l); return true;
            case Vector2 v2: w.WriteStartArray(); WriteFloat(w, v2.X); WriteFloat(w, v2.Y); w.WriteEndArray(); return true;
            case Vector3 v3: w.WriteStartArray(); WriteFloat(w, v3.X); WriteFloat(w, v3.Y); WriteFloat(w, v3.Z); w.WriteEndArray(); return true;
            case Vector4 v4: w.WriteStartArray(); WriteFloat(w, v4.X); WriteFloat(w, v4.Y); WriteFloat(w, v4.Z); WriteFloat(w, v4.W); w.WriteEndArray(); return true;
            case Quaternion q: w.WriteStartArray(); WriteFloat(w, q.X); WriteFloat(w, q.Y); WriteFloat(w, q.Z); WriteFloat(w, q.W); w.WriteEndArray(); return true;
            case Color c: w.WriteStartArray(); WriteFloat(w, c.R); WriteFloat(w, c.G); WriteFloat(w, c.B); WriteFloat(w, c.A); w.WriteEndArray(); return true;
            // A real null was caught by the first case; this test is the engine object's own
            // conversion to bool, and false gives a JSON null. The two cases below do the same.
            case GameObject go: if (go) w.WriteStringValue(go.Path); else w.WriteNullValue(); return true;
            case Component comp: if (comp) w.WriteStringValue(comp.GameObject.Path); else w.WriteNullValue(); return true;
            case Object o: if (o) w.WriteStringValue(o.Name); else w.WriteNullValue(); return true;
            default:
                switch (v)
                {
                    case char or nint or nuint: w.WriteStringValue(v.ToString()); return true;
                    case decimal m: w.WriteNumberValue(m); return true;
                }
                // The remaining small and unsigned integers land here; a byte 200 becomes the
                // double 200 and is written by the double case, which ends the recursion.
                if (v.GetType().IsPrimitive) { WriteSimple(w, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture), depth); return true; }
                return false;
        }
    }

    /// <summary>
    /// Keeps the value a float, so 0.1f is written as 0.1; widened to double it would read
    /// 0.10000000149011612.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
