namespace Tarvo
{
    /// <summary>
    /// HUD parts a level keeps hidden on purpose (the second story level's store button and health bar): every
    /// way back to play shows the HUD again, but not these, until the level lets them go.
    /// </summary>
    public partial class GameController
    {
        [NonSerialized] readonly HashSet<GameObject> heldHidden = new();

        /// <summary>Hides the part and keeps it hidden through HUD restores; false lets it show again (it is not shown here).</summary>
        public void HoldHidden(GameObject? part, bool hold)
        {
            if (part == null) return;
            if (hold)
            {
                heldHidden.Add(part);
                part.SetActive(false);
            }
            else heldHidden.Remove(part);
        }

        public bool IsHeldHidden(GameObject part) => heldHidden.Contains(part);
    }
}
