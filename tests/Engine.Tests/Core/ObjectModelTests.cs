/*
 * Checks the object model through its public calls: destruction, cloning, parenting, lookup and
 * messages. Each test first opens its own TestWorld, then builds a few objects, acts on them, and
 * calls Step where the result arrives only at the end of a frame. The using declaration disposes
 * of the world when the test returns. Two small scripts serve as probes: Holder carries the
 * references a clone has to remap, and Receiver records the messages that reach it.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because objects are
/// created and looked up through constructors and static members that are given no world.
/// </summary>
[Collection("Runtime")]
public sealed class ObjectModelTests
{
    sealed class Holder : Script
    {
        /// <summary>
        /// The fields cover the shapes a clone has to walk: an object, a component, a list, an
        /// array and a nested serializable class. In the clone test Outer points out of the cloned
        /// tree and the others into it.
        /// </summary>
        public GameObject? Inner;
        public Holder? Sibling;
        public GameObject? Outer;
        public List<Transform> Points = new();
        public Holder[] Pair = [];
        public Settings Tuning = new();
        /// <summary>
        /// Private but marked for serialization. The clone test sets it to 3, since a value left at
        /// 1 could not be told from that of a fresh instance.
        /// </summary>
        [SerializeField] float hidden = 1f;
        public float Hidden => hidden;
        public void SetHidden(float v) => hidden = v;
    }

    [Serializable]
    public sealed class Settings
    {
        public float Speed = 1f;
        public Transform? Anchor;
    }

    [Fact]
    public void A_destroyed_object_tests_as_absent_everywhere()
    {
        using var w = new TestWorld(persistent: false);
        var go = new GameObject("gone");
        var h = go.AddComponent<Holder>();
        Object.Destroy(go);
        Assert.True(go != null); // carried out at the end of the frame
        w.Step();
        Assert.True(go == null);
        Assert.True(h == null);
        Assert.False(go);
        Assert.True(go!.Equals(null));
        Assert.Null(Object.FindObjectOfType<Holder>(true));
        Assert.Null(GameObject.Find("gone"));
        // C# picks an == overload from the static types of its operands, so the test for absence
        // is repeated through a variable of the base type.
        Object? asBase = h;
        Assert.True(asBase == null);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var w = new TestWorld(persistent: false);
        var go = new GameObject("keep");
        var h = go.AddComponent<Holder>();
        Object.Destroy(h);
        w.Step();
        Assert.True(h == null);
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Holder>());
    }

    [Fact]
    public void Instantiate_remaps_inner_references_and_keeps_outer_ones()
    {
        using var w = new TestWorld(persistent: false);
        var outside = new GameObject("outside");
        var tpl = GameObject.CreateTemplate("Thing");
        var child = new GameObject("child", tpl.Transform);
        var h = tpl.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.Inner = child;
        h.Sibling = h2;
        h.Outer = outside;
        h.Points.Add(child.Transform);
        h.Pair = [h, h2];
        h.Tuning.Speed = 7f;
        h.Tuning.Anchor = child.Transform;
        h.SetHidden(3f);

        // Instantiate is handed a component, yet it clones the whole tree under that component's
        // object and returns the matching component of the copy.
        var copy = Object.Instantiate(h, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Thing(Clone)", copy.GameObject.Name);
        Assert.NotSame(h, copy);
        var copyChild = copy.Transform.Find("child")!.GameObject;
        Assert.Same(copyChild, copy.Inner);
        Assert.Same(copyChild.GetComponent<Holder>(), copy.Sibling);
        Assert.Same(outside, copy.Outer);
        Assert.Same(copyChild.Transform, copy.Points[0]);
        Assert.Same(copy, copy.Pair[0]);
        Assert.NotSame(h.Tuning, copy.Tuning);
        Assert.Equal(7f, copy.Tuning.Speed);
        Assert.Same(copyChild.Transform, copy.Tuning.Anchor);
        Assert.Equal(3f, copy.Hidden);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The template itself never wakes and is not found in the world.
        Assert.Single(Object.FindObjectsOfType<Holder>(true), x => x.GameObject.Name == "Thing(Clone)");
        Assert.DoesNotContain(h, Object.FindObjectsOfType<Holder>(true));
    }

    [Fact]
    public void Set_parent_keeps_or_drops_the_world_pose()
    {
        using var w = new TestWorld(persistent: false);
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(0, 0, 5);
        // With true the world pose is kept, so a stays at (0, 0, 5) although its parent is moved
        // and turned.
        a.Transform.SetParent(parent.Transform, true);
        AssertNear(new Vector3(0, 0, 5), a.Transform.Position);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0, 0, 1);
        // With false the local values are kept and read in the parent's frame: (0, 0, 1) turns
        // into (1, 0, 0), and the parent's (10, 0, 0) is added, giving (11, 0, 0).
        b.Transform.SetParent(parent.Transform, false);
        // Local (0,0,1) under a parent turned right by 90 lies along +x.
        AssertNear(new Vector3(11, 0, 0), b.Transform.Position);
        AssertNear(Vector3.UnitX, b.Transform.Forward);
        Assert.Equal("p/b", b.Path);
        Assert.Same(b.Transform, parent.Transform.Find("b"));
        // Siblings count from zero in the order they were attached: a is 0, b is 1.
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Finding_by_type_name_and_tag_respects_activity()
    {
        using var w = new TestWorld(persistent: false);
        var a = new GameObject("a") { Tag = "Player" };
        a.AddComponent<Holder>();
        var b = new GameObject("b", a.Transform);
        b.AddComponent<Holder>();
        // From here b is inactive, so a plain search counts one Holder and a search passed true
        // counts two.
        b.SetActive(false);
        Assert.Single(Object.FindObjectsOfType<Holder>());
        Assert.Equal(2, Object.FindObjectsOfType<Holder>(true).Length);
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("b"));
        Assert.Null(a.GetComponentsInChildren<Holder>().Skip(1).FirstOrDefault());
        Assert.Equal(2, a.GetComponentsInChildren<Holder>(true).Length);
    }

    sealed class Receiver : Script
    {
        public readonly List<object?> Got = new();
        public void Ping() => Got.Add("ping");
        public void Hit(float amount) => Got.Add(amount);
    }

    [Fact]
    public void Messages_reach_every_receiver_and_a_missing_one_is_no_error()
    {
        using var w = new TestWorld(persistent: false);
        var go = new GameObject("r");
        var r = go.AddComponent<Receiver>();
        var child = new GameObject("c", go.Transform).AddComponent<Receiver>();
        go.SendMessage("Ping");
        // The int 5 is converted to the float parameter of Hit, so the recorded value is a boxed
        // 5f; a boxed int would not compare equal.
        go.SendMessage("Hit", 5);
        go.SendMessage("Nobody");
        // SendMessage stays on its own object, while BroadcastMessage also goes down the tree. So
        // r records ping, 5 and ping, and the child records ping once.
        go.BroadcastMessage("Ping");
        Assert.Equal(["ping", 5f, "ping"], r.Got);
        Assert.Equal(["ping"], child.Got);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
