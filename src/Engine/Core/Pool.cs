using System.Numerics;

namespace Engine;

/// <summary>
/// Copies of one template kept for reuse, so spawning does not copy a hierarchy each time. <see cref="Get"/> takes
/// a sleeping copy (making one when none is left); <see cref="Release"/> puts it back.
/// A released copy is inactive and keeps nothing of its last life: its routines, delayed calls and delayed
/// destroys are cancelled, its colliders leave their contacts and triggers (without exit calls, as when switched
/// off), its bodies drop pending forces and moves, its animators return to their defaults and its trails and
/// particles are cleared. When it is taken again, the active and enabled flags, local poses, layers and tags of its
/// parts are the template's. Scripts reset their own fields in OnEnable or OnDisable, which run on every take and
/// release.
/// </summary>
public sealed class GameObjectPool
{
    readonly GameObject template;
    readonly Stack<GameObject> free = new();
    GameObject? holder;

    public GameObjectPool(GameObject template, int prewarm = 0)
    {
        if (template is null || template.destroyed) throw new ArgumentException("A pool needs a live template.", nameof(template));
        this.template = template;
        if (prewarm > 0) Prewarm(prewarm);
    }

    public GameObject Template => template;

    /// <summary>Copies waiting to be taken.</summary>
    public int CountInactive
    {
        get
        {
            Prune();
            return free.Count;
        }
    }

    /// <summary>Copies made so far that still exist, taken or not.</summary>
    public int CountAll { get; private set; }

    /// <summary>Makes copies until at least <paramref name="count"/> wait to be taken. They do not wake until taken.</summary>
    public void Prewarm(int count)
    {
        Prune();
        while (free.Count < count) free.Push(MakeCopy());
    }

    /// <summary>A copy at the template's own pose, at the root of the scene objects are created in.</summary>
    public GameObject Get() => Get(template.Transform.LocalPosition, template.Transform.LocalRotation, null);

    /// <summary>A copy placed at a world pose, under <paramref name="parent"/> or at the root of the creation scene.</summary>
    public GameObject Get(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject? go = null;
        while (free.Count > 0 && go is null)
        {
            var next = free.Pop();
            if (next != null && !next.destroyRequested) go = next;
            else CountAll--;
        }
        go ??= MakeCopy();
        var member = go.GetComponent<PoolMember>()!;
        member.InPool = false;
        member.Life++;
        Restore(template, go, isRoot: true);

        var t = go.Transform;
        t.SetParent(parent, false);
        if (parent is null)
        {
            var scene = Runtime.Current.Scenes.CreationScene;
            if (go.scene != scene) Runtime.Current.Scenes.MoveToScene(go, scene);
        }
        t.LocalScale = template.Transform.LocalScale;
        t.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    public T Get<T>(Vector3 position, Quaternion rotation, Transform? parent = null) where T : class
        => Get(position, rotation, parent).GetComponent<T>()!;

    /// <summary>Puts a copy back. A copy of another pool goes back to its own; anything else is destroyed.</summary>
    public void Release(GameObject go)
    {
        if (go == null) return;
        var member = go.GetComponent<PoolMember>();
        if (member?.Pool is not { } owner)
        {
            Object.Destroy(go);
            return;
        }
        if (!ReferenceEquals(owner, this))
        {
            owner.Release(go);
            return;
        }
        if (member.InPool || go.destroyRequested) return;
        member.InPool = true;

        var rt = Runtime.Current;
        rt.CancelDelayedDestroys(go);
        var scripts = Runtime.RentList<Script>();
        go.CollectInChildren(scripts, includeInactive: true);
        foreach (var s in scripts)
        {
            rt.Invokes.Cancel(s, null);
            rt.Coroutines.StopAll(s);
        }
        Runtime.ReturnList(scripts);

        // Switching it off ends its contacts, triggers and routines, and takes its bodies out of the world.
        go.SetActive(false);
        ForgetMotion(go);
        go.Transform.SetParent(Holder, false);
        free.Push(go);
    }

    /// <summary>Puts every waiting copy away for good.</summary>
    public void Clear()
    {
        while (free.Count > 0)
        {
            var go = free.Pop();
            if (go != null) Object.Destroy(go);
        }
        CountAll = 0;
    }

    Transform Holder
    {
        get
        {
            if (holder == null)
            {
                // Inactive, so copies made or parked under it sleep.
                holder = new GameObject("Pool " + template.Name);
                holder.SetActive(false);
            }
            return holder!.Transform;
        }
    }

    GameObject MakeCopy()
    {
        var go = Object.Instantiate(template, Holder);
        go.SetActive(false);
        var member = new PoolMember { Pool = this, InPool = true };
        go.AddComponentInstance(member);
        CountAll++;
        return go;
    }

    void Prune()
    {
        if (free.Count == 0) return;
        bool dead = false;
        foreach (var go in free)
            if (go == null) { dead = true; break; }
        if (!dead) return;
        var keep = Runtime.RentList<GameObject>();
        foreach (var go in free)
            if (go != null) keep.Add(go);
            else CountAll--;
        free.Clear();
        for (int i = keep.Count - 1; i >= 0; i--) free.Push(keep[i]);
        Runtime.ReturnList(keep);
    }

    static void ForgetMotion(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Rigidbody rb: rb.ForgetMotion(); break;
                case Animator a: a.Rebind(); break;
                case TrailRenderer tr: tr.Clear(); break;
                case ParticleSystem ps: ps.Clear(false); break;
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) ForgetMotion(children[i].GameObject);
    }

    /// <summary>Flags and local poses back to the template's, part by part, while the copy is asleep.</summary>
    static void Restore(GameObject src, GameObject dst, bool isRoot)
    {
        if (!isRoot)
        {
            dst.SetActive(src.ActiveSelf);
            var st = src.Transform;
            dst.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
            dst.Transform.LocalScale = st.LocalScale;
        }
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        var sc = src.components;
        var dc = dst.components;
        int extra = isRoot ? 1 : 0;   // the pool's own mark on the root
        if (sc.Count + extra == dc.Count)
            for (int i = 0; i < sc.Count; i++)
                if (sc[i] is Behaviour sb && dc[i] is Behaviour db && sb.GetType() == db.GetType()) db.Enabled = sb.Enabled;
        var sk = src.Transform.children;
        var dk = dst.Transform.children;
        if (sk.Count != dk.Count) return;
        for (int i = 0; i < sk.Count; i++) Restore(sk[i].GameObject, dk[i].GameObject, isRoot: false);
    }
}

/// <summary>The pool a copy belongs to; never copied by Instantiate, so a copy of a copy is nobody's.</summary>
internal sealed class PoolMember : Component
{
    [NonSerialized] public GameObjectPool? Pool;
    [NonSerialized] public bool InPool;
    [NonSerialized] public int Life;
}

/// <summary>
/// One pool per template in the running world: spawners call <see cref="Get"/> and <see cref="Release"/> (or
/// <see cref="Release(GameObject, float)"/> for a timed end) instead of Instantiate and Destroy.
/// </summary>
public static class Pool
{
    static PoolSystem S => SystemOf<PoolSystem>.Get();

    /// <summary>The world's pool of copies of <paramref name="template"/>, made on first use.</summary>
    public static GameObjectPool For(GameObject template) => S.For(template);

    public static GameObject Get(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => S.For(template).Get(position, rotation, parent);

    public static void Prewarm(GameObject template, int count) => S.For(template).Prewarm(count);

    /// <summary>Puts a pooled copy back in its pool; anything else is destroyed.</summary>
    public static void Release(GameObject go)
    {
        if (go == null) return;
        var member = go.GetComponent<PoolMember>();
        if (member?.Pool is { } pool) pool.Release(go);
        else Object.Destroy(go);
    }

    /// <summary>Releases after <paramref name="delay"/> scaled seconds, unless it was released (and maybe taken again) before.</summary>
    public static void Release(GameObject go, float delay)
    {
        if (go == null) return;
        if (delay <= 0f) { Release(go); return; }
        var member = go.GetComponent<PoolMember>();
        if (member?.Pool is null) { Object.Destroy(go, delay); return; }
        S.ReleaseLater(member, delay);
    }

    /// <summary>Whether the object is a copy waiting in a pool.</summary>
    public static bool IsInPool(GameObject go) => go != null && go.GetComponent<PoolMember>() is { InPool: true };
}

/// <summary>The pools of one world and their timed releases.</summary>
internal sealed class PoolSystem : EngineSystem
{
    readonly Dictionary<GameObject, GameObjectPool> pools = new(ReferenceEqualityComparer.Instance);

    struct Timed
    {
        public PoolMember Member;
        public int Life;
        public double Due;
    }

    readonly List<Timed> timed = new();

    public GameObjectPool For(GameObject template)
    {
        if (!pools.TryGetValue(template, out var p)) pools[template] = p = new GameObjectPool(template);
        return p;
    }

    public void ReleaseLater(PoolMember member, float delay)
        => timed.Add(new Timed { Member = member, Life = member.Life, Due = Runtime.Clock.time + delay });

    // With the frame's delayed destroys: after Update and the delayed calls, before animation.
    public override void Animate(float dt)
    {
        if (timed.Count == 0) return;
        double now = Runtime.Clock.time + 1e-9;
        for (int i = timed.Count - 1; i >= 0; i--)
        {
            var t = timed[i];
            var m = t.Member;
            bool stale = m.destroyed || m.InPool || m.Life != t.Life;
            if (!stale && t.Due > now) continue;
            timed.RemoveAt(i);
            if (!stale) m.Pool!.Release(m.GameObject);
        }
    }

    public override int Order => -1000;
}
