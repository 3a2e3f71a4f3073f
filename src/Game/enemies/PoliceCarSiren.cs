using System.Collections;

/// <summary>The siren on a police car's roof: its glow swaps between two emission maps every second while it is on.</summary>
public class PoliceCarSiren : Script
{
    /// <summary>Seconds each of the two looks shows.</summary>
    public const float Interval = 1f;

    /// <summary>The siren's renderer.</summary>
    public MeshRenderer? renderer;
    /// <summary>The two emission maps it swaps between.</summary>
    public Texture[] sirenTexture = [];
    /// <summary>Lamps that light the street with the siren: entry i shines while map i shows.</summary>
    public Light[] sirenLights = [];

    static readonly WaitForSeconds Wait = new(Interval);

    public override void OnEnable() => StartCoroutine(Flash());

    IEnumerator Flash()
    {
        while (true)
        {
            Show(0);
            yield return Wait;
            Show(1);
            yield return Wait;
        }
    }

    void Show(int index)
    {
        if (renderer != null && index < sirenTexture.Length) renderer.Material?.SetTexture("_EmissionMap", sirenTexture[index]);
        for (int i = 0; i < sirenLights.Length; i++)
            if (sirenLights[i] != null) sirenLights[i].Enabled = i == index;
    }
}
