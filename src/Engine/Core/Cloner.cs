/*
 * Copies a game object hierarchy in passes that share one map from source to copy. Instantiate has
 * CopyStructure build the objects and components first, then CopyFields fills the components
 * through CloneValue, which looks references up in the map; with the structure incomplete, a
 * reference to a part not yet copied would keep pointing at the source. This runs in template
 * mode, so the runtime is asked to activate the copy only at the end, once pose, scene and parent
 * are set.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Instantiate: deep-copies a hierarchy and its components. References that point inside the copied
/// hierarchy are remapped to the copies; references to anything outside (assets, other scene objects)
/// are kept. Plain records held by components are copied too, so two copies never share one.
/// </summary>
internal static class Cloner
{
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Accepts a game object or one of its components; either way the whole object and its children
    /// are copied, and the result is the counterpart of what was passed in.
    /// </summary>
    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : Object
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "The object to instantiate is null.");
        if (original.destroyed) throw new ArgumentException("The object to instantiate has been destroyed.");

        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}."),
        };

        var rt = Runtime.Current;
        // Reference comparison keeps two records apart even when their Equals says they match.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // Build the copy as a template so nothing wakes up half-made.
        rt.TemplateDepth++;
        GameObject root;
        try
        {
            root = CopyStructure(srcRoot, null, map);
            root.Name = srcRoot.Name + "(Clone)";
            // ToArray takes a snapshot because CopyFields adds arrays, lists and records to the
            // map while this loop runs. Transforms are left out, as CopyStructure has already set
            // their pose and links.
            foreach (var pair in map.ToArray())
                if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
            foreach (var pair in map.ToArray())
                if (pair.Key is Component src && src is not Transform) ((Component)pair.Value).OnInternalCloned(src);
        }
        finally
        {
            rt.TemplateDepth--;
        }

        // Pose of the copy.
        var rootT = root.Transform;
        // The copied local pose is relative to the source's parent, so a nested source hands over
        // its world pose instead. With an unrotated, unscaled parent at x = 10 and a source at
        // local x = 1, the copy starts at x = 11.
        if (srcRoot.Transform.parent is not null && !srcRoot.isTemplate)
        {
            rootT.LocalPosition = srcRoot.Transform.Position;
            rootT.LocalRotation = srcRoot.Transform.Rotation;
            rootT.LocalScale = srcRoot.Transform.LossyScale;
        }
        if (position is { } p) rootT.LocalPosition = p;
        if (rotation is { } r) rootT.LocalRotation = r;

        // Bring it to life where it belongs.
        Scene? scene = parent?.GameObject.scene;
        bool toTemplate = parent is not null && parent.GameObject.isTemplate;
        // The depth was lowered again above, so a value over zero means an enclosing template
        // build is still going on, and the copy joins it.
        if (parent is null && rt.TemplateDepth > 0) toTemplate = true;
        if (!toTemplate && parent is null) scene = rt.Scenes.CreationScene;
        MarkLive(root, scene, toTemplate);

        if (parent is not null)
        {
            if (worldPositionStays || position is not null)
            {
                // Read before linking and written back after, as the same local values would mean
                // another place under the parent.
                var wp = rootT.LocalPosition;
                var wr = rootT.LocalRotation;
                rootT.parent = parent;
                parent.children.Add(rootT);
                rootT.Position = wp;
                rootT.Rotation = wr;
            }
            else
            {
                rootT.parent = parent;
                parent.children.Add(rootT);
                rootT.MarkDirty();
            }
        }
        else if (scene is not null)
        {
            scene.roots.Add(root);
        }

        if (!toTemplate)
        {
            // Inside a scene build the runtime defers the wake-up to the end of the build.
            bool parentActive = parent is null || parent.GameObject.activeInHierarchy;
            rt.SetHierarchyActive(root, parentActive && root.ActiveSelf);
        }

        return (T)map[original];
    }

    /// <summary>
    /// Moves the finished subtree from template mode to its final state. Activity starts as false
    /// throughout; Instantiate then asks the runtime to activate a live copy.
    /// </summary>
    static void MarkLive(GameObject go, Scene? scene, bool template)
    {
        go.isTemplate = template;
        go.scene = template ? null : scene;
        go.activeInHierarchy = false;
        foreach (var c in go.Transform.children) MarkLive(c.GameObject, scene, template);
    }

    static GameObject CopyStructure(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = parent is null ? new GameObject(src.Name) : new GameObject(src.Name, parent);
        map[src] = go;
        map[src.Transform] = go.Transform;
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        go.DontUnload = src.DontUnload;
        if (!src.ActiveSelf) go.SetActive(false);
        go.Transform.CopyPoseFrom(src.Transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), true)!;
            go.AddComponentInstance(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.children)
            CopyStructure(child.GameObject, go.Transform, map);
        return go;
    }

    /// <summary>
    /// The cache key leaves out stopAt. That works because component types come only from
    /// CopyFields, while CloneValue returns engine objects before it reaches its own call, so no
    /// type is asked for with both limits.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t, Type stopAt)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var c = t; c is not null && c != stopAt && c != typeof(object); c = c.BaseType)
                foreach (var fi in c.GetFields(InstanceFields))
                {
                    // On a component a skipped field keeps what the constructor gave it; on a
                    // record it stays zero or null, because records are made without running a
                    // constructor.
                    if (fi.IsLiteral || fi.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    list.Add(fi);
                }
            fieldCache[t] = f = list.ToArray();
            return f;
        }
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType(), typeof(Component)))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    static object? CloneValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        // Engine objects are not copied here: inside the hierarchy the map gives the copy, outside
        // it the reference stays.
        if (v is Object o) return map.TryGetValue(o, out var m) ? m : o;
        if (v is Delegate) return null;
        if (t.IsValueType) return v;
        // A record reached twice yields one copy, so two fields sharing a list in the source also
        // share one list in the copy.
        if (map.TryGetValue(v, out var done)) return done;

        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            // Registered before it is filled, so a cycle back to this array finds the copy instead
            // of recursing without end.
            map[v] = copy;
            if (et.IsValueType) Array.Copy(arr, copy, arr.Length);
            else for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            map[v] = list;
            foreach (var item in (IList)v) list.Add(CloneValue(item, map));
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            map[v] = dict;
            foreach (DictionaryEntry e in (IDictionary)v) dict[CloneValue(e.Key, map)!] = CloneValue(e.Value, map);
            return dict;
        }
        // Framework objects (random sources, builders) and anything marked shared are kept as they are.
        if (IsFrameworkType(t) || t.IsDefined(typeof(SharedReferenceAttribute), true)) return v;

        // A plain record of the game: copy it field by field.
        var rec = RuntimeHelpers.GetUninitializedObject(t);
        map[v] = rec;
        foreach (var f in FieldsOf(t, typeof(object)))
            f.SetValue(rec, CloneValue(f.GetValue(v), map));
        return rec;
    }

    /// <summary>
    /// Decides by the assembly name. List and Dictionary live in such an assembly too, so
    /// CloneValue has to handle them before this test, or the copies would share them.
    /// </summary>
    static bool IsFrameworkType(Type t)
    {
        var n = t.Assembly.GetName().Name ?? "";
        return n.StartsWith("System", StringComparison.Ordinal) || n == "mscorlib" || n == "netstandard"
               || n.StartsWith("Microsoft", StringComparison.Ordinal) || n.StartsWith("Jitter", StringComparison.Ordinal)
               || n.StartsWith("Raylib", StringComparison.Ordinal);
    }
}

/// <summary>Instances of a class with this mark are shared between copies instead of copied (tables, caches).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SharedReferenceAttribute : Attribute { }
