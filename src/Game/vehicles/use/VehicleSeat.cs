using ThirdPerson;

/// <summary>
/// What every vehicle does with the hero's body when he gets in or out: ends the powers that still hold him
/// (a swing joint, flight and a glide with gravity off, a wall-run), takes his body out of play and back, stands
/// him upright on his heading, and finds a spot beside the vehicle that is free.
/// </summary>
public static class VehicleSeat
{
    static readonly int SwingingId = Animator.StringToHash("IsSwinging");
    static readonly int StompId = Animator.StringToHash("Stomp");
    static readonly int GlidingId = Animator.StringToHash("Gliding");

    /// <summary>Ends every power that moves or holds the hero, so nothing pulls him out of the seat afterwards.</summary>
    public static void EndPowers(GameObject hero)
    {
        var anim = hero.GetComponent<Animator>();
        var sh = hero.GetComponent<SuperHero>();
        var web = sh != null && sh.webBoyActionHandler_ != null ? sh.webBoyActionHandler_ : hero.GetComponent<WebBoyActionHandler>();
        if (web != null)
        {
            // A swing or zip still winding up would fasten its joint a moment later.
            web.StopAllCoroutines();
            web.StopSwing();
            web.delaystop();
            web.ReleaseHook();
            SetBool(anim, SwingingId, "IsSwinging");
        }
        // The stomp refuses the other switches while it lasts.
        SetBool(anim, StompId, "Stomp");
        if (sh != null)
        {
            if (sh.fly || sh.flyingIdle) sh.StopFlying();
            if (sh.isGliding())
            {
                sh.Gliding();
                if (sh.isGliding()) SetBool(anim, GlidingId, "Gliding");
            }
            if (sh.startWallRunning) sh.StopWallRunning();
            if (sh.startMoveToEnemy) sh.StopMovingToTarget();
        }
        var body = hero.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.UseGravity = true;
            body.Drag = 0f;
        }
        if (hero.GetComponent<HeroController>() is { } cc) cc.GroundCollider();
    }

    static void SetBool(Animator? anim, int id, string name)
    {
        if (anim != null && anim.HasParameter(name)) anim.SetBool(id, false);
    }

    /// <summary>Takes the hero's body out of play (kinematic, no input, no collider) or gives it back.</summary>
    public static void SetOnFoot(GameObject hero, bool onFoot)
    {
        var body = hero.GetComponent<Rigidbody>();
        if (body != null)
        {
            if (!onFoot)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            body.IsKinematic = !onFoot;
        }
        var input = hero.GetComponent<ShooterMeleeInput>();
        if (input != null) input.Enabled = onFoot;
        var capsule = hero.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = onFoot;
    }

    /// <summary>Shrinks the seated hero to <paramref name="factor"/> of his walking size (0 hides him).</summary>
    public static void Shrink(GameObject hero, float factor)
    {
        var p = hero.GetComponent<Ketra_EnterExitPlayer>();
        var t = hero.Transform;
        if (p == null)
        {
            t.LocalScale = new Vector3(factor);
            return;
        }
        p.walkingScale ??= t.LocalScale;
        t.LocalScale = p.walkingScale.Value * factor;
    }

    /// <summary>Back to the size he walks at.</summary>
    public static void RestoreSize(GameObject hero)
    {
        var p = hero.GetComponent<Ketra_EnterExitPlayer>();
        hero.Transform.LocalScale = p != null && p.walkingScale is { } s ? s : Vector3.One;
        if (p != null) p.walkingScale = null;
    }

    /// <summary>The turn about the vertical axis alone: no pitch, no roll, a unit quaternion.</summary>
    public static Quaternion Upright(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        // Facing straight down (or up), the top of the head points where he faces.
        if (f.X * f.X + f.Z * f.Z < 1e-6f) f = Vector3.Transform(Vector3.UnitY, rotation) * -MathF.Sign(f.Y);
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return Quaternion.Identity;
        return Quat.Euler(0f, MathF.Atan2(f.X, f.Z) * Quat.Rad2Deg, 0f);
    }

    /// <summary>
    /// Where the hero stands up after leaving <paramref name="vehicle"/>: <paramref name="preferred"/> (its left)
    /// whenever that is free, else the same spot on its right, else on its roof.
    /// </summary>
    public static Vector3 FreeSpotBeside(Transform vehicle, Vector3 preferred, GameObject hero)
    {
        if (IsFree(preferred, vehicle, hero)) return preferred;
        var local = vehicle.InverseTransformPoint(preferred);
        var mirrored = vehicle.TransformPoint(new Vector3(-local.X, local.Y, local.Z));
        if (IsFree(mirrored, vehicle, hero)) return mirrored;
        return vehicle.Position + Vector3.UnitY * (RoofHeight(vehicle) + 0.05f);
    }

    static readonly Collider[] found = new Collider[16];

    /// <summary>Room for the hero's capsule standing at <paramref name="feet"/>; a kerb-high step does not count.</summary>
    public static bool IsFree(Vector3 feet, Transform vehicle, GameObject hero)
    {
        var capsule = hero.GetComponent<CapsuleCollider>();
        float scale = MathF.Max(0.01f, hero.Transform.LossyScale.Y);
        float r = capsule != null ? capsule.Radius : 0.3f;
        float h = capsule != null ? capsule.Height : 1.8f;
        // The hero may be shrunk in the seat: measure him at his walking size.
        if (scale < 0.5f) scale = 1f;
        r *= scale;
        h *= scale;
        const float Step = 0.3f;
        for (int k = 0; k < 3; k++)
        {
            float y = Step + r + (MathF.Max(0f, h - 2f * r - Step)) * k * 0.5f;
            int n = Physics.OverlapSphereNonAlloc(feet + Vector3.UnitY * y, r, found, LayerMask.AllLayers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = found[i];
                if (c == null || c.Transform.IsChildOf(vehicle) || c.Transform.IsChildOf(hero.Transform)) continue;
                return false;
            }
        }
        return true;
    }

    static float RoofHeight(Transform vehicle)
    {
        float top = 0f;
        foreach (var c in vehicle.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || c is WheelCollider) continue;
            top = MathF.Max(top, c.Bounds.Max.Y - vehicle.Position.Y);
        }
        return top > 0f ? top : 2f;
    }
}
