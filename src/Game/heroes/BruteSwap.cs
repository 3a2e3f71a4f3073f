/// <summary>
/// The dissolve of a hero mesh: the swap cutscenes drive <see cref="DisolveValue"/> and every frame it goes to
/// the mesh's materials (0 solid, 1 gone). A mesh that wears its original materials does not dissolve.
/// </summary>
public class BruteSwap : Script
{
    public const string DissolveProperty = "_Disolve_ammount";

    /// <summary>The dissolving materials, one per renderer of the mesh.</summary>
    public Material[] Mats = [];
    public float DisolveValue;
    /// <summary>Set when the mesh went back to <see cref="MatsOriginal"/>; then nothing is written.</summary>
    public bool OriginalMatsBool;
    /// <summary>The materials without the dissolve, one per renderer of the mesh.</summary>
    public Material[] MatsOriginal = [];

    /// <summary>Every renderer of the mesh, in the order of <see cref="Mats"/> and <see cref="MatsOriginal"/>.</summary>
    public MeshRenderer[] Renderers() => GetComponentsInChildren<MeshRenderer>(true);

    /// <summary>
    /// Each renderer's own copy of its material. Parts of one colour share one material across the whole
    /// world, so the dissolve must never be written to the shared one.
    /// </summary>
    public Material[] CurrentMaterials()
    {
        var renderers = Renderers();
        var mats = new Material[renderers.Length];
        for (int i = 0; i < renderers.Length; i++) mats[i] = renderers[i].Material ?? new Material();
        return mats;
    }

    /// <summary>The renderers wear <see cref="MatsOriginal"/> again (those it has an entry for).</summary>
    public void WearOriginalMaterials()
    {
        var renderers = Renderers();
        for (int i = 0; i < renderers.Length && i < MatsOriginal.Length; i++)
            if (MatsOriginal[i] != null) renderers[i].SharedMaterial = MatsOriginal[i];
    }

    public override void LateUpdate()
    {
        if (OriginalMatsBool) return;
        for (int i = 0; i < Mats.Length; i++)
            if (Mats[i] != null) Mats[i].SetFloat(DissolveProperty, DisolveValue);
    }
}
