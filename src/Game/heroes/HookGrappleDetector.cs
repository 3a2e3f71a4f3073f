/// <summary>The web hero's grapple target marker; it alone shows and hides the on-screen Grapple button.</summary>
public class HookGrappleDetector : Script
{
    /// <summary>The on-screen Grapple button.</summary>
    public GameObject? Grapplingbutton;
}
