/// <summary>Removes a car the hero has used once he is more than 200 units from it; checked every second.</summary>
public class CarToDestroy : Script
{
    public const float Distance = 200f;

    /// <summary>The check is armed: the hero has used the car.</summary>
    public bool start;
    /// <summary>The hero who used it.</summary>
    public Transform? Player;

    public override void Start() => InvokeRepeating(nameof(Check), 1f, 1f);

    public void Check()
    {
        if (!start || Player == null || !Player.GameObject.ActiveInHierarchy) return;
        if (Vector3.Distance(Transform.Position, Player.Position) > Distance) Destroy(GameObject);
    }

    /// <summary>Removes the car at once.</summary>
    public void DestroyCar() => Destroy(GameObject);
}

/// <summary>Keeps a body from moving except up and down, and from turning, while enabled.</summary>
public class FreezUnFreezPos : Script
{
    public Rigidbody? m_Rigidbody;

    public override void Awake()
    {
        if (m_Rigidbody == null) m_Rigidbody = GetComponent<Rigidbody>();
    }

    public override void Start() => Freeze();

    public override void OnEnable() => Freeze();

    public override void OnDisable()
    {
        if (m_Rigidbody != null) m_Rigidbody.Constraints = RigidbodyConstraints.None;
    }

    void Freeze()
    {
        if (m_Rigidbody != null) m_Rigidbody.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
    }
}
