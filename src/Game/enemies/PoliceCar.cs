using CarPhysics;
using Tarvo;

/// <summary>
/// A police car of the wanted level: its driver chases the target; close to a hero on foot it brakes, stops and
/// lets its two officers out to fight; when the hero gets away again the living officers get back in and it
/// chases on. Dead officers are reset or brought back so the car can be sent again.
/// </summary>
public class PoliceCar : Script
{
    public enum CarState { Idle = 0, Chase = 1, Nothing = 2 }

    /// <summary>Below this speed (km/h) a braking car counts as stopped.</summary>
    public const float StoppedKmh = 5f;

    /// <summary>Drives the car; its chase target comes from the wanted level.</summary>
    public CarAiDriver? corvan_AI;
    /// <summary>Read for its speed; braked here.</summary>
    public CarController? corvan_Car;
    /// <summary>The car is braking to a stop beside the hero.</summary>
    public bool Stopchasing;
    /// <summary>What this car chases: the hero, or the vehicle he is in.</summary>
    public Transform? Target;
    /// <summary>Below this distance from a hero on foot the car stops.</summary>
    public float StopDistance = 20f;
    /// <summary>Beyond this distance a stopped car chases again.</summary>
    public float startChaseAgainDistance = 60f;
    public CarState carState;
    /// <summary>The two officers: index 0 gets out on the left, index 1 on the right.</summary>
    public List<EnemyAI> enemies = new();
    public Transform? LeftPoint;
    public Transform? RightPoint;
    /// <summary>The hero took this car over; cleared when the wanted level ends.</summary>
    public bool destroyedOnce;

    [NonSerialized] Rigidbody? body;

    Rigidbody? Body => body ??= corvan_Car != null && corvan_Car.Body != null ? corvan_Car.Body : GetComponent<Rigidbody>();

    public override void Awake()
    {
        if (corvan_Car == null) corvan_Car = GetComponent<CarController>();
        if (corvan_AI == null) corvan_AI = GetComponent<CarAiDriver>();
    }

    public override void Start()
    {
        if (corvan_Car != null) corvan_Car.SetCanControl(false);
        if (corvan_AI != null) corvan_AI.Stop();
        foreach (var officer in enemies)
            if (officer != null) officer.init();
    }

    /// <summary>What the car chases now: its target, or the hub's hero once that is gone (a destroyed car).</summary>
    Transform? CurrentTarget()
    {
        if (Target == null && GameController.instance is { PlayerObject: { } hero }) Target = hero;
        return Target;
    }

    public override void Update()
    {
        switch (carState)
        {
            case CarState.Chase: ChaseStep(); break;
            case CarState.Idle: IdleStep(); break;
        }
    }

    void ChaseStep()
    {
        var target = CurrentTarget();
        if (target == null) return;
        float d = Vector3.Distance(Transform.Position, target.Position);
        bool inVehicle = GameController.instance != null && GameController.instance.invehcle;
        if (d < StopDistance && !inVehicle)
        {
            Stopchasing = true;
            if (Speed() < StoppedKmh)
            {
                Invoke(nameof(GeneratePolice), 0.5f);
                carState = CarState.Idle;
            }
        }
        else
        {
            Stopchasing = false;
            if (Body is { IsKinematic: true } b) b.IsKinematic = false;
        }
        if (Stopchasing) ControlOff();
        else ControlOn(target);
    }

    void IdleStep()
    {
        var target = CurrentTarget();
        if (target == null) return;
        float d = Vector3.Distance(Transform.Position, target.Position);
        if (d > startChaseAgainDistance)
        {
            if (AllOfficersDead()) ResetPolice();
            else
            {
                Stopchasing = false;
                HideEnemies();
                carState = CarState.Chase;
            }
        }
        else if (AllOfficersDead() && !AnyOfficerActive()) RefreshPolice();
    }

    float Speed() => corvan_Car != null ? corvan_Car.SpeedKmh : 0f;

    /// <summary>The driver lets go: no gas, the handbrake on, and a brake by half the speed.</summary>
    void ControlOff()
    {
        if (corvan_AI != null && corvan_AI.Enabled) corvan_AI.Enabled = false;
        if (corvan_Car != null) corvan_Car.Brake(corvan_Car.SpeedKmh * 0.5f);
    }

    /// <summary>The driver takes the wheel again and chases the target.</summary>
    void ControlOn(Transform target)
    {
        if (corvan_Car != null && corvan_Car.ExternalBrake > 0f) corvan_Car.Brake(0f);
        var ai = corvan_AI;
        if (ai == null) return;
        if (!ai.Enabled) ai.Enabled = true;
        // A driver told to stop (at start) or chasing someone else takes up this chase.
        if (!ReferenceEquals(ai.Target, target) || ai.State is AiDriveState.Idle or AiDriveState.Stopped) ai.DriveTo(target);
    }

    /// <summary>Gives the car, and its driver, a chase target.</summary>
    public void ChaseTarget(Transform? target)
    {
        Target = target;
        if (target != null && corvan_AI != null && corvan_AI.Enabled && GameObject.ActiveInHierarchy) corvan_AI.DriveTo(target);
    }

    /// <summary>Sets the (waiting) car down at a place, at rest.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Body is { } b)
        {
            b.IsKinematic = false;
            b.Position = position;
            b.Rotation = rotation;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }

    // ---------------------------------------------------------------- officers

    /// <summary>The car has officers and every one of them is dead.</summary>
    public bool AllOfficersDead()
    {
        int n = 0;
        foreach (var officer in enemies)
        {
            if (officer == null) continue;
            if (!officer.isDead) return false;
            n++;
        }
        return n > 0;
    }

    /// <summary>One of the officers is out in the world.</summary>
    public bool AnyOfficerActive()
    {
        foreach (var officer in enemies)
            if (officer != null && officer.GameObject.ActiveSelf) return true;
        return false;
    }

    /// <summary>The living officers get out, left and right, draw and fight; then the car is held where it stands.</summary>
    public void GeneratePolice()
    {
        // The wanted level may have ended in the half second since the car stopped.
        if (!GameObject.ActiveInHierarchy || enemies.Count == 0) return;
        GetOut(0, LeftPoint, -1f);
        GetOut(1, RightPoint, 1f);
        Invoke(nameof(StaticCar), 0.5f);
    }

    void GetOut(int index, Transform? point, float side)
    {
        if (index >= enemies.Count) return;
        var officer = enemies[index];
        if (officer == null || officer.isDead) return;
        var at = point != null ? point.Position : Transform.TransformPoint(new Vector3(side * 2f, 0f, 0f));
        var rot = point != null ? point.Rotation : Transform.Rotation;
        officer.Transform.SetPositionAndRotation(at, rot);
        officer.GameObject.SetActive(true);
        var agent = officer.GetComponent<NavAgent>();
        if (agent != null && agent.Enabled) agent.Warp(at);
        officer.StartCoroutine(officer.SelectWeapon(0));
    }

    /// <summary>The parked car cannot be pushed.</summary>
    public void StaticCar()
    {
        if (Body is { } b) b.IsKinematic = true;
    }

    /// <summary>The living officers get back in.</summary>
    public void HideEnemies()
    {
        foreach (var officer in enemies)
            if (officer != null && !officer.isDead) officer.GameObject.SetActive(false);
    }

    /// <summary>Dead officers made ready to be sent again, alive and hidden.</summary>
    public void ResetPolice()
    {
        foreach (var officer in enemies)
            if (officer != null) officer.CallDisableForPolice();
    }

    /// <summary>Dead officers brought back near the car, chasing.</summary>
    public void RefreshPolice()
    {
        if (!GameObject.ActiveSelf) return;
        foreach (var officer in enemies)
            if (officer != null) officer.refreshPolice();
    }

    /// <summary>Marks the car as taken over and chasing (scene-bound).</summary>
    public void changeCarState()
    {
        destroyedOnce = true;
        carState = CarState.Chase;
    }
}
