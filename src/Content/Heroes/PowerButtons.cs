using Tarvo;

namespace Content.Heroes;

/// <summary>The on-foot HUD's power buttons and how the heroes get them.</summary>
public static class PowerButtons
{
    /// <summary>Seconds the rage button takes to fill again after a use.</summary>
    public const float RageCooldown = 10f;

    /// <summary>
    /// Gives every hero in the world the jump, glide and fly buttons and the camera pivot that steers flight,
    /// where the hero spawner has not already.
    /// </summary>
    public static void Hand(GameController hub, GameObject jump, GameObject glide, GameObject fly)
    {
        var pivot = hub.TpsCam != null ? hub.TpsCam.Transform : null;
        foreach (var hero in Object.FindObjectsOfType<SuperHero>(true))
        {
            if (hero.JumpButton1 == null) hero.JumpButton1 = jump;
            if (hero.JumpButton2 == null) hero.JumpButton2 = glide;
            if (hero.flybutton == null) hero.flybutton = fly;
            if (hero.flyingCamPoint == null) hero.flyingCamPoint = pivot;
        }
    }
}

/// <summary>The fly button: switches flight of the active hero, when he can fly.</summary>
public sealed class FlyButton : Script
{
    public void Press()
    {
        var hero = HeroHub.ActiveSuperHero;
        if (hero != null && hero.FlyingPower) hero.StartFlying();
    }
}
