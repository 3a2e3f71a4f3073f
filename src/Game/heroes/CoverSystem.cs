using System.Collections;
using ThirdPerson;

/// <summary>
/// A cover volume in the scene. A hero that walks in takes the cover pose ("Cover", <c>isInCover</c>) and stops
/// crouching. Once he is out of every volume he leaves cover a second later; stepping out and back in within
/// that second keeps him in cover.
/// </summary>
public class CoverSystem : Script
{
    /// <summary>Some cover volume holds a hero.</summary>
    public static bool incover;

    /// <summary>Seconds after leaving before the cover pose ends.</summary>
    public float ExitDelay = 1f;

    static readonly List<CoverSystem> volumes = new();
    [NonSerialized] readonly List<GameObject> inside = new();

    static readonly int CoverId = Animator.StringToHash("Cover");

    public override void OnEnable() => volumes.Add(this);

    public override void OnDisable()
    {
        volumes.Remove(this);
        inside.Clear();
        incover = AnyHeld();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var hero = HeroOf(other);
        if (!inside.Contains(hero)) inside.Add(hero);
        incover = true;
        SetCover(hero, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var hero = HeroOf(other);
        inside.Remove(hero);
        incover = AnyHeld();
        StartCoroutine(LeaveCover(hero));
    }

    IEnumerator LeaveCover(GameObject hero)
    {
        yield return new WaitForSeconds(ExitDelay);
        if (hero != null && !Holds(hero)) SetCover(hero, false);
    }

    static GameObject HeroOf(Collider c)
    {
        var body = c.AttachedRigidbody;
        return body != null ? body.GameObject : c.GameObject;
    }

    static bool AnyHeld()
    {
        Prune();
        foreach (var v in volumes)
            if (v.inside.Count > 0) return true;
        return false;
    }

    // Volumes of a world that has gone away.
    static void Prune()
    {
        for (int i = volumes.Count - 1; i >= 0; i--)
            if (volumes[i] == null) volumes.RemoveAt(i);
    }

    /// <summary>Whether any volume holds this hero now.</summary>
    public static bool Holds(GameObject hero)
    {
        Prune();
        foreach (var v in volumes)
            if (v.inside.Contains(hero)) return true;
        return false;
    }

    static void SetCover(GameObject hero, bool on)
    {
        var anim = hero.GetComponent<Animator>();
        if (anim != null && anim.HasParameter("Cover")) anim.SetBool(CoverId, on);
        var input = hero.GetComponent<HeroShooterInput>();
        if (input != null) input.isInCover = on;
        if (!on) return;
        var controller = hero.GetComponent<ThirdPersonController>();
        if (controller != null && controller.IsCrouching) controller.IsCrouching = false;
    }
}

/// <summary>
/// Cover on the hero: while his trigger touches a wall tagged "CoverObject" he is in cover. Each touch that
/// begins starts a re-check loop that keeps cover alive and ends it between half a second and a second after
/// he last touched the wall; while in cover, shots from the hip do not turn him out of the cover pose.
/// </summary>
public class CoverSystemV2 : Script
{
    /// <summary>Set every physics step while the trigger touches cover.</summary>
    public bool inCover;

    [NonSerialized] HeroShooterInput? input;
    [NonSerialized] ShooterManager? shooter;
    [NonSerialized] ThirdPersonController? controller;
    [NonSerialized] Animator? anim;

    static readonly int CoverId = Animator.StringToHash("Cover");

    public override void Start() => Find();

    void Find()
    {
        if (input != null) return;
        input = GetComponentInParent<HeroShooterInput>();
        shooter = GetComponentInParent<ShooterManager>();
        controller = GetComponentInParent<ThirdPersonController>();
        anim = controller != null ? controller.GetComponent<Animator>() : GetComponentInParent<Animator>();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("CoverObject")) inCover = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("CoverObject")) return;
        Find();
        StartCoroutine(Recheck());
        if (anim != null && anim.HasParameter("Cover")) anim.SetBool(CoverId, true);
        if (input != null) input.isInCover = true;
        if (shooter != null) shooter.HipFireAimTime = 0f;
        if (controller != null && controller.IsCrouching) controller.IsCrouching = false;
    }

    IEnumerator Recheck()
    {
        yield return new WaitForSeconds(0.5f);
        // Every half second: clear the flag, wait, and go on while a stay set it again in between. Checking
        // at that pace ends cover 0.5 to 1 s after the last touch, however long the hero stayed.
        do
        {
            inCover = false;
            yield return new WaitForSeconds(0.5f);
        } while (inCover);
        if (anim != null && anim.HasParameter("Cover")) anim.SetBool(CoverId, false);
        if (input != null) input.isInCover = false;
        if (shooter != null) shooter.HipFireAimTime = 2f;
    }
}
