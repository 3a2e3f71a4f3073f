using Tarvo;
using ThirdPerson;

/// <summary>
/// The health of a car: a traffic car, a police car or the player's own. Hits take health; at none left the car
/// dies once: a burning wreck takes its place and the police hear of it (a civilian car as a civilian kill, a
/// police car as a police kill). The player's car gives the hero a few seconds: at zero he is put out of it, and it
/// blows up three seconds later. Switching the car off (traffic reusing it) makes it whole again.
/// </summary>
public class VehecleDamage : Script
{
    public enum Car { PedsCar = 0, PoliceCar = 1, MyCar = 2 }

    /// <summary>A car's health whenever it is switched off, and so whenever traffic brings it back.</summary>
    public const int FullHealth = 500;
    /// <summary>Seconds from the player's car reaching zero to its wreck.</summary>
    public const float DelayedDeath = 3f;

    public Car CarState;
    public int vehicleHealth = FullHealth;
    public HitDamageParticle? hitDamageParticle;
    /// <summary>The wreck made where the car was.</summary>
    public GameObject? vehicleToInstantiate;
    /// <summary>Where the wreck is made; the car itself when empty.</summary>
    public Transform? insPos;
    public CorvanCamSettings? corvanCam;
    public SceneEvent OnDead = new();
    /// <summary>Read by nothing.</summary>
    public SceneEvent OnDisableObject = new();
    public SceneEvent onDamage = new();
    public SceneEvent RightBeforeDead = new();
    public GameController? gameController;
    /// <summary>The car has died (wreck made, reports sent); further hits do nothing more. Cleared when it is switched off.</summary>
    public bool isDead;
    /// <summary>The player's car is counting down to its death.</summary>
    public bool dying;

    public override void Start()
    {
        if (hitDamageParticle == null) hitDamageParticle = GetComponent<HitDamageParticle>();
        corvanCam = GetComponentInParent<CorvanCamSettings>(true);
        gameController = GameController.instance;
    }

    public override void OnDisable()
    {
        vehicleHealth = FullHealth;
        isDead = false;
        if (dying) CancelInvoke(nameof(Dead));
        dying = false;
        SetEnterable(true);
    }

    GameController? Hub => gameController != null ? gameController : gameController = GameController.instance;

    /// <summary>The player drives this very car now.</summary>
    bool DrivenByPlayer => corvanCam != null && corvanCam.carCheck;

    /// <summary>A hit with an attacker.</summary>
    public void ApplyDamage(Damage damage, Transform? attacker) => Hit(damage);

    /// <summary>A hit without an attacker: ignored while the player drives this car.</summary>
    public void ApplyDamage(Damage damage)
    {
        if (DrivenByPlayer) return;
        Hit(damage);
    }

    /// <summary>A car out of play (back in its pool, switched off) takes no hits: a shot of the same burst as its death, say.</summary>
    bool OutOfPlay => !GameObject.ActiveInHierarchy;

    void Hit(Damage damage)
    {
        if (damage is null || OutOfPlay) return;
        vehicleHealth -= damage.damageValue;
        if (hitDamageParticle != null) hitDamageParticle.OnReceiveDamage(damage);
        if (vehicleHealth <= 0) Dead();
        else onDamage.Invoke();
    }

    /// <summary>A hit on the player's car: at zero the hero is put out and the car dies <see cref="DelayedDeath"/> seconds later.</summary>
    public void ApplyDamage2(Damage damage)
    {
        if (damage is null || OutOfPlay) return;
        vehicleHealth -= damage.damageValue;
        if (hitDamageParticle != null) hitDamageParticle.OnReceiveDamage(damage);
        if (vehicleHealth > 0)
        {
            onDamage.Invoke();
            return;
        }
        // One countdown, however many hits follow.
        if (dying || isDead) return;
        dying = true;
        Invoke(nameof(Dead), DelayedDeath);
        var hub = Hub;
        if (hub != null && hub.invehcle && DrivenByPlayer) hub.getOutCar();
        // A car about to blow up takes nobody in.
        SetEnterable(false);
        RightBeforeDead.Invoke();
    }

    /// <summary>The wreck, the event, the reports; once per life of the car.</summary>
    public void Dead()
    {
        if (isDead) return;
        isDead = true;
        if (dying) CancelInvoke(nameof(Dead));
        dying = false;
        var hub = Hub;
        if (hub != null && hub.InCar && DrivenByPlayer) hub.getOutCar();
        if (vehicleToInstantiate != null)
        {
            var at = insPos != null ? insPos : Transform;
            Pool.Get(vehicleToInstantiate, at.Position, at.Rotation);
        }
        OnDead.Invoke();
        var police = PoliceManager.instance;
        if (police == null) return;
        switch (CarState)
        {
            case Car.PoliceCar:
                if (police.starStates is PoliceManager.StarStates.TwoStar or PoliceManager.StarStates.thereeStar) police.PoliceReturn();
                police.KillPolice();
                break;
            case Car.PedsCar:
                police.KillCounter();
                break;
        }
    }

    /// <summary>Destroys an object (bound in the scene: a player's car goes with its wreck).</summary>
    public void DestroyObject(GameObject obj)
    {
        if (obj != null) Destroy(obj);
    }

    void SetEnterable(bool on)
    {
        var enter = GetComponent<Ketra_EnterExitVehicle>();
        if (enter != null) enter.Enabled = on;
    }
}

/// <summary>
/// The health of a traffic bike and its rider. At none left the bike is replaced by a crashed bike that falls over
/// and a falling rider; nobody calls the police.
/// </summary>
public class VehiclePedDamage : Script
{
    public const int FullHealth = 100;

    public int Health = FullHealth;
    public HitDamageParticle? hitDamageParticle;
    /// <summary>The crashed bike.</summary>
    public GameObject? vehicleToInstantiate;
    /// <summary>The rider's ragdoll, chosen with the rider.</summary>
    public GameObject? PedToInstantiate;
    /// <summary>The bike; where the crashed bike is made.</summary>
    public Transform? insPos;
    /// <summary>The rider; where the ragdoll is made.</summary>
    public Transform? pedPos;
    public SceneEvent OnDead = new();
    /// <summary>Read by nothing.</summary>
    public SceneEvent OnDisableObject = new();
    public SceneEvent onDamage = new();
    public bool isDead;

    public override void Start()
    {
        Health = FullHealth;
        if (hitDamageParticle == null) hitDamageParticle = GetComponent<HitDamageParticle>();
    }

    // Traffic brings a bike back from its pool: it starts again whole.
    public override void OnEnable()
    {
        Health = FullHealth;
        isDead = false;
    }

    public void ApplyDamage(Damage damage, Transform? attacker)
    {
        if (damage is null) return;
        Health -= damage.damageValue;
        if (hitDamageParticle != null) hitDamageParticle.OnReceiveDamage(damage);
        if (Health <= 0) Dead();
        else onDamage.Invoke();
    }

    public void Dead()
    {
        if (isDead) return;
        isDead = true;
        var bikeAt = insPos != null ? insPos : Transform;
        if (vehicleToInstantiate != null)
        {
            var crashed = Pool.Get(vehicleToInstantiate, bikeAt.Position, bikeAt.Rotation);
            var bike = crashed.GetComponent<Vekta.BikeController>();
            if (bike != null) bike.CrashOnStart();
        }
        if (PedToInstantiate != null)
        {
            var riderAt = pedPos != null ? pedPos : bikeAt;
            Pool.Get(PedToInstantiate, riderAt.Position, riderAt.Rotation);
        }
        OnDead.Invoke();
    }
}

/// <summary>Picks which of a traffic bike's riders sits on it and tells the bike's health which ragdoll to leave.</summary>
public class PassengerList : Script
{
    /// <summary>The rider models on the bike; one shows.</summary>
    public GameObject[] Passengers = [];
    /// <summary>The rider on the bike now (the take-vehicle trigger knocks him off).</summary>
    public GameObject? FinalPassenger;
    /// <summary>Ragdoll templates, in the order of <see cref="Passengers"/>.</summary>
    public GameObject[] Passengers2 = [];
    public GameObject? PassengersToInstantiate;
    public VehiclePedDamage? pedDamage;

    // On every start of the bike, a pooled one too.
    public override void OnEnable() => Choose();

    public void Choose()
    {
        if (pedDamage == null) pedDamage = GetComponent<VehiclePedDamage>() ?? GetComponentInParent<VehiclePedDamage>();
        int live = 0;
        foreach (var p in Passengers)
            if (p != null) live++;
        FinalPassenger = null;
        PassengersToInstantiate = null;
        if (live > 0)
        {
            int pick = Engine.Random.Range(0, live);
            for (int i = 0; i < Passengers.Length; i++)
            {
                var p = Passengers[i];
                if (p == null) continue;
                bool chosen = pick-- == 0;
                p.SetActive(chosen);
                if (!chosen) continue;
                FinalPassenger = p;
                PassengersToInstantiate = i < Passengers2.Length ? Passengers2[i] : null;
            }
        }
        if (pedDamage == null) return;
        pedDamage.PedToInstantiate = PassengersToInstantiate;
        pedDamage.pedPos = FinalPassenger != null ? FinalPassenger.Transform : null;
    }
}

/// <summary>A wreck: thrown by one push and one spin as it appears, on fire after 3 s, gone after 10 s.</summary>
public class CarExplosion : Script
{
    public const float FireAfter = 3f, RemoveAfter = 10f;

    /// <summary>The push, in the wreck's own axes; the same vector spins it.</summary>
    public Vector3 force;
    /// <summary>Shown once the wreck burns.</summary>
    public GameObject? fireParticle;

    // A wreck comes from a pool: every appearance starts the same way.
    public override void OnEnable()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.AddRelativeForce(force);
            rb.AddRelativeTorque(force);
        }
        Invoke(nameof(Burn), FireAfter);
        Pool.Release(GameObject, RemoveAfter);
    }

    public void Burn()
    {
        if (fireParticle != null) fireParticle.SetActive(true);
    }
}

/// <summary>A trigger on a car: a car going faster than 10 km/h that meets the hero knocks him down and hurts him.</summary>
public class PlayerCarHit : Script
{
    public const float KnockDownSpeed = 10f;

    public CarPhysics.CarController? CorvanCar;
    public Damage Damage = new(25) { activeRagdoll = true, damageType = "Car" };

    public override void Awake()
    {
        if (CorvanCar == null) CorvanCar = GetComponentInParent<CarPhysics.CarController>(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (CorvanCar == null || CorvanCar.SpeedKmh <= KnockDownSpeed) return;
        if (!other.CompareTag("Player")) return;
        var hero = other.GetComponent<ThirdPersonController>();
        if (hero == null) return;
        hero.ActivateRagdoll();
        var hit = new Damage(Damage) { sender = CorvanCar.Transform, hitPosition = other.Transform.Position };
        hero.TakeDamage(hit);
    }
}
