/// <summary>Moves the rigid body on its object back and forth between two points at a steady speed.</summary>
public class MoveRB : Script
{
    /// <summary>First end point, in the parent's space when the object has a parent, else in world space.</summary>
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public float Speed = 10f;
    /// <summary>Move through the physics move (pushes other bodies) instead of placing the body.</summary>
    public bool UseRBMovePosition;

    public Vector3 GlobalStartPosition;
    public Vector3 GlobalEndPosition;
    public Vector3 TargetPosition;
    public Rigidbody? RB;

    public override void Start()
    {
        RB = GetComponent<Rigidbody>();
        var parent = Transform.Parent;
        GlobalStartPosition = parent != null ? parent.TransformPoint(StartPosition) : StartPosition;
        GlobalEndPosition = parent != null ? parent.TransformPoint(EndPosition) : EndPosition;
        if (RB != null) RB.Position = GlobalStartPosition;
        else Transform.Position = GlobalStartPosition;
        TargetPosition = GlobalEndPosition;
    }

    public override void FixedUpdate()
    {
        if (RB == null) return;
        var pos = RB.Position;
        if (Same(pos, TargetPosition))
            TargetPosition = Same(TargetPosition, GlobalStartPosition) ? GlobalEndPosition : GlobalStartPosition;
        var next = Vec.MoveTowards(pos, TargetPosition, Speed * Time.FixedDeltaTime);
        if (UseRBMovePosition) RB.MovePosition(next);
        else RB.Position = next;
    }

    /// <summary>The engine's vector equality: within 0.00001.</summary>
    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
