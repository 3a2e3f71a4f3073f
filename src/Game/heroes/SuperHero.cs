/// <summary>The per-hero power component.</summary>
public class SuperHero : Script
{
    /// <summary>The web-swing controller of this hero; empty for a hero without one.</summary>
    public WebBoyActionHandler? webBoyActionHandler_;

    /// <summary>Super run power.</summary>
    public bool RunningPower;
    /// <summary>Stomp power.</summary>
    public bool StompPower;
    /// <summary>Flight is switched on.</summary>
    public bool fly;
    /// <summary>Distance to the target measured by the last melee-approach step; 0 before the first.</summary>
    public float Dist;
    /// <summary>The hero is on a wall.</summary>
    public bool startWallRunning;
    /// <summary>The rage camera state is active.</summary>
    public bool rageCamState;
    /// <summary>The on-screen jump button; handed over by the hero spawner.</summary>
    public GameObject? JumpButton1;
    /// <summary>The on-screen glide button; handed over by the hero spawner.</summary>
    public GameObject? JumpButton2;
    /// <summary>The camera pivot whose pitch steers flight; handed over by the hero spawner.</summary>
    public Transform? flyingCamPoint;
    /// <summary>The on-screen fly button; handed over by the hero spawner.</summary>
    public GameObject? flybutton;

    public void StartMoveToEnemy() { }
    public void Gliding() { }
    public void RagePowerCall() { }

    /// <summary>Applies the super-jump values to the controller; called on every jump.</summary>
    public void SuperJumpFunc() { }

    /// <summary>The jump effect; called on every jump.</summary>
    public void JumpUpFunction() { }

    /// <summary>Ends flight.</summary>
    public void StopFlying()
    {
        fly = false;
        var controller = GetComponent<HeroController>();
        if (controller != null) controller.flying = false;
    }

    /// <summary>The animator's "Gliding".</summary>
    public bool isGliding()
    {
        var anim = GetComponent<Animator>();
        return anim != null && anim.HasParameter("Gliding") && anim.GetBool("Gliding");
    }
}
