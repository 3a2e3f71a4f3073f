namespace Content.Screens;

/// <summary>Simple figures for menus until a hero's own model stands there.</summary>
public static class Previews
{
    /// <summary>A standing figure about 1.8 tall in a suit of the given colour.</summary>
    public static void HeroStandIn(Transform parent, Color suit)
    {
        var body = Primitives.Create(PrimitiveType.Capsule, "Body", suit, parent);
        body.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        body.Transform.LocalScale = new Vector3(0.55f, 0.55f, 0.4f);
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", new Color(0.15f, 0.15f, 0.18f), parent);
        head.Transform.LocalPosition = new Vector3(0, 1.72f, 0);
        head.Transform.LocalScale = new Vector3(0.3f, 0.34f, 0.3f);
    }
}

/// <summary>The game's sounds, made in code.</summary>
public static class Sounds
{
    public const string Purchase = "purchase";
    public const string Error = "error";

    public static AudioSource Source(Transform parent, string name, string clip)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<AudioSource>();
    }
}
