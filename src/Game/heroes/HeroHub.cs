using Tarvo;

/// <summary>
/// Where the heroes' controller additions find the active hero. They ask the level hub first; without a hub, or
/// while it has no hero bound, each hero falls back to its own power component.
/// </summary>
public static class HeroHub
{
    /// <summary>The hub's active hero object, or none.</summary>
    public static Transform? ActiveHero
    {
        get
        {
            var hub = GameController.instance;
            return hub != null && hub.PlayerObject != null ? hub.PlayerObject : null;
        }
    }

    /// <summary>The hub's power component of the active hero, or none.</summary>
    public static SuperHero? ActiveSuperHero
    {
        get
        {
            var hub = GameController.instance;
            return hub != null && hub.SuperHero_ != null ? hub.SuperHero_ : null;
        }
    }

    /// <summary>The active hero's power component; <paramref name="self"/>'s own when no hub has one.</summary>
    public static SuperHero? SuperHeroFor(Component self)
    {
        var active = ActiveSuperHero;
        return active != null ? active : self.GetComponent<SuperHero>();
    }

    /// <summary>The power component on the hub's active hero object, looked up now; <paramref name="self"/>'s own without one.</summary>
    public static SuperHero? PlayerObjectSuperHeroFor(Component self)
    {
        var hero = ActiveHero;
        var found = hero != null ? hero.GetComponent<SuperHero>() : null;
        return found != null ? found : self.GetComponent<SuperHero>();
    }
}
