using System.Numerics;

namespace Engine;

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points into the collider that receives the callback (away from the other's surface).</summary>
    public Vector3 Normal;
    public Collider ThisCollider;
    public Collider OtherCollider;
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation;
}

/// <summary>
/// A contact as one side sees it. Signs: <see cref="RelativeVelocity"/> is the other body's velocity minus ours
/// at the contact; contact normals point into us; <see cref="Impulse"/> is the total impulse the contact gave
/// us during the step. The record is reused: read it during the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] points = new ContactPoint[4];
    internal int count;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>Our own collider in this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.attached;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; internal set; }
    public Vector3 Impulse { get; internal set; }
    public int ContactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the contacts into <paramref name="into"/>; returns how many.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        for (int i = 0; i < count; i++) into.Add(points[i]);
        return count;
    }

    /// <summary>A fresh array of the contacts (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] Contacts => points.AsSpan(0, count).ToArray();

    internal void AddPoint(in ContactPoint p)
    {
        if (count == points.Length) Array.Resize(ref points, points.Length * 2);
        points[count++] = p;
    }
}
