using ThirdPerson;

/// <summary>
/// A test target: a damage receiver that points at one only raises its receive event, nothing else is hurt. On
/// its first frame it takes its hit effect and navigation agent; its other fields are read by nothing.
/// </summary>
public class TestAi : Script
{
    public float health = 100f;
    public SceneEvent OnDead = new();
    public SceneEvent OnDisableObject = new();
    public SceneEvent onDamage = new();
    public HitDamageParticle? hitDamageParticle;
    public NavAgent? navMeshAgent;

    public override void Start()
    {
        hitDamageParticle = GetComponent<HitDamageParticle>();
        navMeshAgent = GetComponent<NavAgent>();
    }
}
