/// <summary>Keeps its object's body inside the world (out of the water, above the ground) while it is enabled.</summary>
public class StayInWorld : Script
{
    public override void OnEnable() => WorldBounds.Watch(GetComponent<Rigidbody>());
    public override void OnDisable() => WorldBounds.Unwatch(GetComponent<Rigidbody>());
}
