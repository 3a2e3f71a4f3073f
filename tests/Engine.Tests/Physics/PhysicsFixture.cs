/*
 * Gives physics tests their runtime, clock and scene objects. xUnit constructs the class anew for
 * each test and disposes it afterwards, so Rt lives exactly as long as one test. The builders are
 * static and never mention Rt, yet the objects they create are simulated when Step advances it.
 */
namespace Engine.Tests;

/// <summary>A fresh headless runtime per test, stepped at 0.02 s, with small scene builders.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly Runtime Rt = new(headless: true);

    public void Dispose() => Rt.Dispose();

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Frame(0.02f);
    }

    /// <summary>
    /// The parameter is the height of the walkable top: the slab is 1 thick, so its centre lies 0.5
    /// lower.
    /// </summary>
    protected static GameObject Ground(float y = 0f)
    {
        var g = new GameObject("Ground");
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return g;
    }

    protected static GameObject Box(Vector3 position, float mass = 1f, Vector3? size = null, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    /// <summary>
    /// Without a Rigidbody the collider stays static, unlike Box.
    /// </summary>
    protected static GameObject StaticBox(Vector3 position, Vector3 size, string name = "Wall", int layer = 0)
    {
        var go = new GameObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }
}
