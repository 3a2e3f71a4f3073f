using System.Numerics;

namespace Engine;

/// <summary>A half line: an origin and a unit direction.</summary>
public struct Ray
{
    Vector3 origin;
    Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Normalize(direction);
    }

    public Vector3 Origin
    {
        readonly get => origin;
        set => origin = value;
    }

    /// <summary>Always unit length (a zero vector stays zero).</summary>
    public Vector3 Direction
    {
        readonly get => direction;
        set => direction = Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }

    public override readonly string ToString()
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Origin: {0}, Dir: {1}", origin, direction);
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster. Zero for shapes that overlapped at the start of a cast.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider is null ? null : Collider.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
}
