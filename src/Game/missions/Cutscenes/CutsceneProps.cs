/// <summary>Starts the cutscene of whichever hero the player has out.</summary>
public class CheckPlayer : Script
{
    public SceneEvent WebBoy = new();
    public SceneEvent Smasher = new();

    public void callCutscene()
    {
        var swap = SwapPlayer.instance;
        if (swap == null) return;
        if (swap.WebBoyBool) WebBoy.Invoke();
        else if (swap.SmasherBool) Smasher.Invoke();
    }
}

/// <summary>A crowd figure of a cutscene that starts in its own animation.</summary>
public class CrowdSelectAnimation : Script
{
    public string AnimName = "";
    public Animator? animator;

    public override void Start()
    {
        if (animator == null) animator = GetComponent<Animator>();
        if (animator != null && AnimName.Length > 0) animator.Play(AnimName);
    }
}

/// <summary>Strips the bodies off a prop once asked, so it stops falling and stays where the cutscene left it.</summary>
public class DeleteThings : Script
{
    public bool deleteRigidbody;

    public override void Update()
    {
        if (!deleteRigidbody) return;
        foreach (var body in GetComponentsInChildren<Rigidbody>(true)) Destroy(body);
        deleteRigidbody = false;
    }
}

/// <summary>Turns its object about its own X axis: the wheels of a car that only seems to drive.</summary>
public class RotateWheels : Script
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    public override void Update() => Transform.Rotate(Vector3.UnitX, speed * Time.DeltaTime, Space.Self);
}
