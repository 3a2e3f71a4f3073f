namespace Indicators
{
    /// <summary>Shows where hits on the local player come from.</summary>
    public class DamageIndicatorManager : Script
    {
        public Transform? LocalPlayer;
    }
}
