/// <summary>Out of bounds: whatever tagged "Player" enters is put back at <see cref="ResetPos"/>, turned and moving as it was.</summary>
public class ResetPosition : Script
{
    public Transform? ResetPos;

    public override void OnTriggerEnter(Collider other)
    {
        if (ResetPos == null || !other.GameObject.CompareTag("Player")) return;
        other.Transform.Position = ResetPos.Position;
    }
}
