/// <summary>The per-hero power component.</summary>
public class SuperHero : Script
{
    /// <summary>The web-swing controller of this hero; empty for a hero without one.</summary>
    public WebBoyActionHandler? webBoyActionHandler_;

    public void StartMoveToEnemy() { }
    public void Gliding() { }
    public void RagePowerCall() { }
}
