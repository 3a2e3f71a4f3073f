using Random = Engine.Random;

// Firing: single shots on a timer, or bursts after a charge the laser sight shows; each shot is a projectile from
// the muzzle toward the hero's aim point, with a little spread, the report and the muzzle flash.
public partial class EnemyAI
{
    static readonly int ShootTriggerId = Animator.StringToHash("Shoot");

    /// <summary>One firing tick of the shooting step.</summary>
    public void Fire()
    {
        if (health <= 0f) return;
        // Sent into the fight without drawing (an alarm, a level's order): draw first, so no round leaves a hidden gun.
        if (currentWeapon?.weapon is { ActiveSelf: false } && typeOfEnemy != TypeOfEnemy.Heli)
        {
            aIState = AIState.EquipGun;
            StartCoroutine(SelectWeapon(Math.Max(0, weapons.IndexOf(currentWeapon))));
            return;
        }
        float dt = Time.DeltaTime;
        if (!burstFire)
        {
            fireRateTime += dt;
            if (fireRateTime > fireRate)
            {
                Shot();
                fireRateTime = 0f;
            }
            return;
        }
        burstFireDelayTime += dt;
        if (laserSight != null)
        {
            // A burst with no charge time is always fully charged (the division would give no number at all).
            laserSight.value = burstFireDelay > 0f ? burstFireDelayTime / burstFireDelay : 1f;
            laserSight.lineValue = laserSight.lineWidthCurve.Evaluate(burstFireDelayTime);
        }
        if (burstFireDelayTime <= burstFireDelay) return;
        burstFireRateTime += dt;
        if (burstFireRateTime > burstFireRate)
        {
            Shot();
            burstFireRateTime = 0f;
            burstNumberOfBulletsCount++;
        }
        if (burstNumberOfBulletsCount > burstNumberOfBullets)
        {
            burstNumberOfBulletsCount = 0;
            burstFireDelayTime = 0f;
        }
    }

    void Shot()
    {
        BulletTrailEffect(Vector3.Zero);
        if (animator != null && animator.HasParameter("Shoot")) animator.SetTrigger(ShootTriggerId);
    }

    /// <summary>
    /// Fires one projectile from the muzzle. Within a burst every shot flies along the first one's direction.
    /// <paramref name="hitpoint"/> is not used.
    /// </summary>
    public void BulletTrailEffect(Vector3 hitpoint)
    {
        var muzzle = bulletPoint != null ? bulletPoint : TestingPoint != null ? TestingPoint : Transform;
        var from = muzzle.Position;
        var direction = FireDirection(from);
        // Nothing to aim at: along the barrel.
        if (direction.LengthSquared() < 1e-10f) direction = muzzle.Forward;
        if (burstNumberOfBulletsCount <= 0) rot = Quat.LookRotation(direction, Vector3.UnitY);
        if (bulletTrail != null)
        {
            var shot = Pool.Get(bulletTrail, from, rot * bulletTrail.Transform.Rotation);
            var info = shot.GetComponent<DamageInfo>();
            if (info != null) info.Sender = GameObject;
        }
        if (audioSource != null && fireSound != null) audioSource.PlayOneShot(fireSound);
        StartEmitters();
    }

    /// <summary>The direction from <paramref name="firePoint"/> to the hero's aim point, turned off it by up to the spread.</summary>
    public Vector3 FireDirection(Vector3 firePoint)
    {
        var target = shootPoint != null ? shootPoint : player;
        if (target == null) return Vector3.Zero;
        var d = target.Position - firePoint;
        float length = d.Length();
        d = length < 0.00001f ? Vector3.Zero : d / length;
        if (m_Spread <= 0f) return d;
        int a = Random.Range(0, 360);
        var offset = Vector3.Transform(directiohHelper, Quat.AngleAxis(a, d));
        float s = Random.Range(0f, m_Spread / 360f);
        return d + offset * s;
    }

    /// <summary>Emits one particle from each of the weapon's muzzle effects.</summary>
    public virtual void StartEmitters()
    {
        var w = currentWeapon;
        if (w?.Muzzleparticles == null) return;
        foreach (var ps in w.Muzzleparticles)
            if (ps != null) ps.Emit(1);
    }

    /// <summary>Stops each of the weapon's muzzle effects.</summary>
    public virtual void StopEmitters()
    {
        var w = currentWeapon;
        if (w?.Muzzleparticles == null) return;
        foreach (var ps in w.Muzzleparticles)
            if (ps != null) ps.Stop();
    }

    /// <summary>The muzzle flash (animation event).</summary>
    public void ShootVFX() => StartEmitters();

    /// <summary>Plays a clip once on the enemy's audio source (animation event).</summary>
    public void PlaySound(AudioClip clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }
}
