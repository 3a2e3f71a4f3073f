/*
 * Arms an enemy and then runs its gunfight frame by frame. SelectWeapon is a coroutine: Fire and
 * AlertOthers put the enemy in EquipGun and start it, and a finished draw moves the state on to
 * Chase. Shooting steers and poses the enemy, then calls Fire, which starts the draw again if the
 * current gun is still hidden. Both halves share currentWeapon and aIState, and the burst counter
 * that Fire advances decides here whether a standing enemy may turn.
 */
using System.Collections;

// Drawing a weapon and the shooting step: standing or strafing while aiming at the hero, and back to the chase
// once he is out of reach for more than 1.5 s.
public partial class EnemyAI
{
    static readonly int EquipItemIdId = Animator.StringToHash("EquipItemID");
    static readonly int EquipItemId = Animator.StringToHash("EquipItem");

    /// <summary>Draws weapon <paramref name="weaponIndex"/>: the draw animation, then the gun shows and the chase begins.</summary>
    public IEnumerator SelectWeapon(int weaponIndex)
    {
        var name = GameObject.Name;
        if (weapons == null || weapons.Count == 0)
        {
            Debug.LogError(name + ": Weapons list is NULL or empty!");
            yield break;
        }
        if (weaponIndex < 0 || weaponIndex >= weapons.Count)
        {
            Debug.LogError("{0}: Invalid weaponIndex ({1}) for weapons list!", name, weaponIndex);
            yield break;
        }
        // Hiding every model first means a switch never shows two guns; the chosen one stays
        // hidden until the wait below ends.
        foreach (var w in weapons)
        {
            if (w?.weapon == null) Debug.LogWarning(name + ": One of the weaponClass entries is NULL or missing weapon GameObject!");
            else w.weapon.SetActive(false);
        }
        currentWeapon = weapons[weaponIndex];
        if (currentWeapon?.weapon == null)
        {
            Debug.LogError("{0}: Selected weapon at index {1} is NULL or missing reference!", name, weaponIndex);
            yield break;
        }
        var a = animator != null ? animator : GetComponent<Animator>();
        if (a != null)
        {
            if (a.HasParameter("Shot_ID")) a.SetFloat(ShotId, currentWeapon.shotID);
            if (a.HasParameter("EquipItemID")) a.SetInteger(EquipItemIdId, currentWeapon.EquipItemID);
            if (a.HasParameter("EquipItem")) a.SetTrigger(EquipItemId);
        }
        else Debug.LogWarning(name + ": Animator is NULL!");
        // Held locally because another draw may replace currentWeapon during the wait.
        var equipped = currentWeapon;
        yield return new WaitForSeconds(equipped.timeToEquipt);
        equipped.weapon!.SetActive(true);
        // An enemy that died during the draw must not be put back into Chase.
        if (isDead) yield break;
        aIState = AIState.Chase;
        if (equipped.leftHandIK != null) LeftHandIK = equipped.leftHandIK;
    }

    /// <summary>The shooting step: aim at the hero (standing, or strafing between points) and fire while he lives.</summary>
    public void Shooting()
    {
        if (player == null) return;
        bool agent = AgentReady;
        if (!moveDuringShooting)
        {
            // Turning stops once a burst has fired its first round, matching the fixed direction
            // of the later shots. Resetting lerpSpeed makes the next turn start from the beginning
            // of the curve. Single fire never raises the counter, so it keeps turning.
            if (burstNumberOfBulletsCount <= 0)
            {
                lerpSpeed += Time.DeltaTime;
                lerpValue = curve.Length > 0 ? curve.Evaluate(lerpSpeed) : 1f;
                LookAtTarget(lerpValue);
            }
            else lerpSpeed = lerpValue = 0f;
            IsAiming = CanAim = true;
            IsStrafing = false;
            if (agent)
            {
                HeadFor(player.Position, IdleReplanInterval, float.MaxValue);
                navMeshAgent!.StoppingDistance = 0f;
                navMeshAgent.Speed = 0f;
            }
            StandStill();
        }
        else
        {
            LookAtTarget(6f);
            IsAiming = CanAim = IsStrafing = true;
            if (agent)
            {
                navMeshAgent!.UpdateRotation = false;
                navMeshAgent.StoppingDistance = 0f;
                navMeshAgent.Speed = moveDuringSootingSpeed;
            }
            if (Vector3.Distance(Transform.Position, currentNavPoint) <= 0.3f)
            {
                StandStill();
                PoseGun(AimPos);
            }
            else
            {
                if (agent) HeadFor(currentNavPoint, ChaseReplanInterval, ChaseReplanDistance);
                InputMagnitude = Ease(InputMagnitude, 1f, 0.2f);
                PoseGun(PatrolPos);
            }
        }
        if (!HeroIsDead) Fire();
        float stop = HeroInVehicle ? chaseData.ChaseStopDistanceCar : chaseData.ChaseStopDistanceOnFoot;
        // SomethingBetween is true when the enemy may fire. Returning here leaves ChaseDelay as it
        // is, so separate lapses add up: 1.0 s and later 0.6 s give 1.6 s, which passes the limit.
        if (Vector3.Distance(Transform.Position, player.Position) <= stop && SomethingBetween()) return;
        Debug.Log("KESY ANDAR AIGA");
        chaseData.ChaseDelay += Time.DeltaTime;
        if (chaseData.ChaseDelay > 1.5f)
        {
            chaseData.ChaseDelay = 0f;
            if (!crawling) aIState = AIState.Chase;
        }
    }

    /// <summary>
    /// Copies local values, so the gun lands exactly on the pose only if both have equivalent
    /// parents.
    /// </summary>
    void PoseGun(Transform? pose)
    {
        if (gunMesh == null || pose == null) return;
        gunMesh.LocalPosition = pose.LocalPosition;
        gunMesh.LocalRotation = pose.LocalRotation;
    }
}
