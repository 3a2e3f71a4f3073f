namespace Content.Store;

/// <summary>The layer the store's showroom stands on: only its own camera draws it.</summary>
public static class StoreLayers
{
    public const int Showroom = 19;
    public const int ShowroomMask = 1 << Showroom;

    [ContentRegistration]
    static void Register() => Layers.SetName(Showroom, "Showroom");

    /// <summary>Puts an object and everything under it on the showroom layer.</summary>
    public static void OnShowroom(GameObject go)
    {
        foreach (var t in go.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = Showroom;
    }
}

/// <summary>
/// A showroom stand that turns slowly on its own and follows a swipe across the preview. The store stops the
/// game while it is open, so it turns in real time.
/// </summary>
public sealed class Turntable : Script
{
    public float degreesPerSecond = 20f;
    /// <summary>Current turn about the up axis.</summary>
    public float angle;

    public override void Update()
    {
        angle = (angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quat.Euler(0f, angle, 0f);
    }

    public void Turn(float degrees) => angle = (angle + degrees) % 360f;
}

/// <summary>A swipe across a preview picture turns the stand it shows.</summary>
public sealed class PreviewSwipe : Script, IDragHandler
{
    public Turntable? target;
    /// <summary>Degrees per pixel of swipe.</summary>
    public float degreesPerPixel = 0.5f;

    public void OnDrag(PointerEventData e)
    {
        if (target != null) target.Turn(-e.Delta.X * degreesPerPixel);
    }
}

/// <summary>
/// A costume on the hero: while its object is active the suit's parts wear its materials and its extra pieces
/// show; when it comes off, the parts get back what they wore before.
/// </summary>
public sealed class CostumeLook : Script
{
    public MeshRenderer[] parts = [];
    /// <summary>One per part.</summary>
    public Material[] materials = [];
    /// <summary>Pieces hung on the bones that only this costume has.</summary>
    public GameObject[] attachments = [];

    [NonSerialized] Material?[] before = [];

    public override void OnEnable()
    {
        if (before.Length != parts.Length) before = new Material?[parts.Length];
        for (int i = 0; i < parts.Length && i < materials.Length; i++)
        {
            if (parts[i] == null) continue;
            before[i] = parts[i].SharedMaterial;
            parts[i].SharedMaterial = materials[i];
        }
        foreach (var a in attachments)
            if (a != null) a.SetActive(true);
    }

    public override void OnDisable()
    {
        for (int i = 0; i < parts.Length && i < before.Length; i++)
            if (parts[i] != null && ReferenceEquals(parts[i].SharedMaterial, materials[i])) parts[i].SharedMaterial = before[i];
        foreach (var a in attachments)
            if (a != null) a.SetActive(false);
    }
}

/// <summary>A pick-up's model: it bobs and turns so it catches the eye from along the street.</summary>
public sealed class PickupSpin : Script
{
    public float degreesPerSecond = 90f;
    public float bob = 0.12f;

    [NonSerialized] float t;
    [NonSerialized] Vector3 rest;
    [NonSerialized] bool placed;

    public override void OnEnable() => placed = false;

    public override void Update()
    {
        if (!placed)
        {
            rest = Transform.LocalPosition;
            placed = true;
        }
        t += Time.DeltaTime;
        Transform.LocalPosition = rest + new Vector3(0f, bob * MathF.Sin(t * 2.5f), 0f);
        Transform.LocalRotation = Quat.Euler(0f, t * degreesPerSecond, 0f);
    }
}

/// <summary>A pick-up pop-up rises and fades over its animation, read from the animator's clock.</summary>
public sealed class PopUpMotion : Script
{
    public float rise = 70f;
    public Animator? anim;
    public Text? text;

    [NonSerialized] Vector3 from;
    [NonSerialized] bool placed;

    public override void OnEnable() => placed = false;

    public override void LateUpdate()
    {
        if (!placed)
        {
            from = Transform.LocalPosition;
            placed = true;
        }
        float k = anim != null ? Math.Clamp(anim.GetCurrentStateInfo(0).NormalizedTime, 0f, 1f) : 0f;
        Transform.LocalPosition = from + new Vector3(0f, rise * k, 0f);
        if (text != null)
        {
            var c = text.Color;
            text.Color = new Color(c.R, c.G, c.B, 1f - k * k * k);
        }
    }
}
