namespace Tarvo
{
    /// <summary>The graphics and sound settings screen.</summary>
    public class Settings : Script
    {
        /// <summary>Restores the stored settings in the world.</summary>
        public void inti() { }

        /// <summary>Restores the stored settings in the main menu.</summary>
        public void initMainMenu() { }
    }
}
