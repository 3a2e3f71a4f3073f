using CarPhysics;
using ThirdPerson;

/// <summary>
/// A trigger volume that raises its entry event when the right thing enters it (the hero on foot, a car, a bike,
/// or anything with its tag) and tells the player what is required when the wrong thing does. The kinds are
/// tested in turn and independently, so a trigger that takes two kinds fires for either.
/// </summary>
public class Objectivetrigger : Script
{
    public const string TransformHint = "Transform to Web Boy";
    public const string OnFootHint = "You need to be on foot to eneter this event";
    public const string CarHint = "You need to be in car to eneter this event";
    public const string BikeHint = "You need to be on Bike to eneter this event";

    public bool DestroyOnTrigger;
    /// <summary>Fires only for the hero on foot.</summary>
    public bool Player;
    /// <summary>Fires only for a car.</summary>
    public bool Car;
    /// <summary>Fires only for a bike.</summary>
    public bool Bike;
    /// <summary>Refuses the second hero on foot.</summary>
    public bool BruteCheck;
    /// <summary>The tag the entering object must carry (not this object's own tag).</summary>
    public new string Tag = "Player";
    /// <summary>Where the hints go; none keeps the refusal silent.</summary>
    public Text? text;
    public SceneEvent onTriggerEnter = new();
    public SceneEvent onTriggerExit = new();

    // A car comes in on each of its colliders: its first raises the entry, its last the exit.
    readonly List<Collider> inside = new();

    /// <summary>Raises the entry event directly.</summary>
    public void trigger() => onTriggerEnter.Invoke();

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (!go.CompareTag(Tag)) return;
        bool again = OthersInside(other);
        if (!inside.Contains(other)) inside.Add(other);
        if (again) return;
        bool onFoot = IsOnFoot(go), car = IsCar(go), bike = IsBike(go);
        if (Player)
        {
            if (onFoot)
            {
                if (BruteCheck && IsBrute(go)) Hint(TransformHint);
                else onTriggerEnter.Invoke();
                if (Spent()) return;
            }
            else if (!((Car || Bike) && (car || bike))) Hint(OnFootHint);
        }
        if (Car)
        {
            if (car)
            {
                onTriggerEnter.Invoke();
                if (Spent()) return;
            }
            else if (!((Bike || Player) && (bike || onFoot))) Hint(CarHint);
        }
        if (Bike)
        {
            if (bike)
            {
                onTriggerEnter.Invoke();
                if (Spent()) return;
            }
            else if (!((Car || Player) && (car || onFoot))) Hint(BikeHint);
        }
        if (!Player && !Car && !Bike)
        {
            onTriggerEnter.Invoke();
            Spent();
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        // Forgotten whatever it wears now: a car the hero left inside goes out under its own tag.
        inside.Remove(other);
        if (other.GameObject.CompareTag(Tag) && !OthersInside(other)) onTriggerExit.Invoke();
    }

    // Switched off, the trigger hears no exits: whoever was inside comes in afresh.
    public override void OnDisable() => inside.Clear();

    /// <summary>Another collider of the same object is in the trigger (colliders switched off since do not count).</summary>
    bool OthersInside(Collider other)
    {
        bool any = false;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var c = inside[i];
            if (c == null || !c.Enabled || !c.GameObject.ActiveInHierarchy) inside.RemoveAt(i);
            else if (!ReferenceEquals(c, other) && ReferenceEquals(c.GameObject, other.GameObject)) any = true;
        }
        return any;
    }

    /// <summary>With <see cref="DestroyOnTrigger"/> the trigger goes, and the entry's handling ends.</summary>
    bool Spent()
    {
        if (!DestroyOnTrigger) return false;
        Destroy(GameObject);
        return true;
    }

    void Hint(string hint)
    {
        if (text != null) text.Value = hint;
    }

    public static bool IsOnFoot(GameObject go) => go.GetComponent<ThirdPersonController>() != null;

    public static bool IsCar(GameObject go) => go.GetComponent<CarController>() != null;

    public static bool IsBike(GameObject go) => go.GetComponent<Vekta.BikeController>() != null;

    /// <summary>The second hero is known by his swap part; an object named as the brute counts too.</summary>
    public static bool IsBrute(GameObject go)
        => go.GetComponent<SmasherSwapThings>() != null || go.Name.Contains("Brute", StringComparison.Ordinal);
}
