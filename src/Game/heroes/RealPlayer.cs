/// <summary>Marks the playable hero: pick-ups and vehicle triggers answer only to it, and the world's edges keep
/// it inside.</summary>
public class RealPlayer : Script
{
    public override void OnEnable() => WorldBounds.Watch(GetComponent<Rigidbody>());

    public override void OnDisable() => WorldBounds.Unwatch(GetComponent<Rigidbody>());
}
