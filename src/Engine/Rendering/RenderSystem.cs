using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps every camera, light, renderer and post-effect volume of a runtime, advances particles and trails
/// after LateUpdate and culls renderers against the cameras when the drawing or a script needs it, so "visible" is
/// known headless too.
/// The drawing backend reads these lists.
/// </summary>
internal sealed class RenderSystem : EngineSystem
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<ParticleSystem> ParticleSystems = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<PostEffectVolume> Volumes = new();
    public readonly List<VirtualCamera> VirtualCameras = new();
    public readonly List<CameraBrain> Brains = new();
    public readonly RenderSettingsState Settings = new();
    /// <summary>Medium until the player picks a preset: hard shadows fit the frame budget of a software renderer.</summary>
    public int QualityLevel = 2;

    /// <summary>Enabled cameras in drawing order (depth, then creation), rebuilt each cull.</summary>
    public readonly List<Camera> DrawOrder = new();

    public override int Order => 900;

    public void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    public void Remove(Camera c) => Cameras.Remove(c);
    public void Add(Light l) { if (!Lights.Contains(l)) Lights.Add(l); }
    public void Remove(Light l) => Lights.Remove(l);
    public void Add(PostEffectVolume v) { if (!Volumes.Contains(v)) Volumes.Add(v); }
    public void Add(VirtualCamera v) { if (!VirtualCameras.Contains(v)) VirtualCameras.Add(v); }
    public void Remove(VirtualCamera v) => VirtualCameras.Remove(v);
    public void Add(CameraBrain b) { if (!Brains.Contains(b)) Brains.Add(b); }
    public void Remove(CameraBrain b) => Brains.Remove(b);
    public void Remove(PostEffectVolume v) => Volumes.Remove(v);

    // Renderers know their place in the list: a city has thousands, and spawning must not search them.
    public void Add(Renderer r)
    {
        if (r.systemIndex >= 0) return;
        r.systemIndex = Renderers.Count;
        Renderers.Add(r);
        if (r is ParticleSystem p) ParticleSystems.Add(p);
        if (r is TrailRenderer t) Trails.Add(t);
    }

    public void Remove(Renderer r)
    {
        int i = r.systemIndex;
        if (i < 0) return;
        r.systemIndex = -1;
        var last = Renderers[^1];
        Renderers[i] = last;
        if (!ReferenceEquals(last, r)) last.systemIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        if (r is ParticleSystem p) ParticleSystems.Remove(p);
        if (r is TrailRenderer t) Trails.Remove(t);
    }

    public Light? BrightestDirectional()
    {
        Light? best = null;
        foreach (var l in Lights)
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled && (best is null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    public override void AfterLateUpdate()
    {
        var clock = Runtime.Clock;
        float dt = clock.deltaTime, udt = clock.unscaledDeltaTime;
        if (Brains.Count > 0)
        {
            var live = CameraBrain.Choose(VirtualCameras);
            for (int i = 0; i < Brains.Count; i++) Brains[i].Apply(live, Brains[i].IgnoreTimeScale ? udt : dt);
        }
        for (int i = 0; i < ParticleSystems.Count; i++)
        {
            var p = ParticleSystems[i];
            p.Simulate(p.UseUnscaledTime ? udt : dt);
        }
        float now = (float)clock.time;
        for (int i = 0; i < Trails.Count; i++) Trails[i].Simulate(now);
        // Culling is done for whoever reads it: the drawing, or a script asking what is visible. Nobody asking
        // (headless, no such script) costs nothing.
        if (clock.frameCount <= visibilityReadUntil) Cull();
        else culled = false;
    }

    bool culled;
    int visibilityReadUntil = -1;

    /// <summary>Culls now unless this frame's culling is done already.</summary>
    public void EnsureCulled()
    {
        if (!culled) Cull();
    }

    /// <summary>A script read visibility: keep culling at the end of each frame for a while, and answer this read now.</summary>
    internal void OnVisibilityRead()
    {
        visibilityReadUntil = Runtime.Clock.frameCount + 600;
        EnsureCulled();
    }

    static readonly Comparison<Camera> byDepth = static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.seq.CompareTo(b.seq);

    /// <summary>Marks each renderer with the cameras (in drawing order) that see it.</summary>
    public void Cull()
    {
        culled = true;
        DrawOrder.Clear();
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled && DrawOrder.Count < 32) DrawOrder.Add(c);
        DrawOrder.Sort(byDepth);
        Span<Frustum> frusta = stackalloc Frustum[DrawOrder.Count];
        for (int i = 0; i < DrawOrder.Count; i++) frusta[i] = DrawOrder[i].GetFrustum();
        for (int r = 0; r < Renderers.Count; r++)
        {
            var rend = Renderers[r];
            uint mask = 0;
            if (rend.IsActiveAndEnabled && IsDrawable(rend))
            {
                var b = rend.WorldBounds;
                int layerBit = 1 << rend.GameObject.Layer;
                for (int i = 0; i < DrawOrder.Count; i++)
                    if ((DrawOrder[i].CullingMask & layerBit) != 0 && frusta[i].Intersects(b)) mask |= 1u << i;
            }
            rend.cameraMask = mask;
            rend.visibleThisFrame = mask != 0;
        }
    }

    static bool IsDrawable(Renderer r) => r switch
    {
        MeshRenderer m => m.DrawnMesh is not null,
        ParticleSystem p => p.ParticleCount > 0,
        StripRenderer s => s.PositionCount > 1,
        SpriteRenderer s => s.Sprite is not null,
        _ => true,
    };

    /// <summary>The post effects that apply to a camera: the layer next to it and the enabled global volumes.</summary>
    public PostEffectSettings PostEffectsFor(Camera cam)
    {
        var s = new PostEffectSettings();
        if (!QualitySettings.GetLevel(QualityLevel).PostEffects) return s;
        var layer = cam.GetComponent<PostEffectLayer>();
        if (layer is null || !layer.IsActiveAndEnabled) return s;
        s.Fxaa = layer.Antialiasing == Antialiasing.FastApproximate;
        foreach (var v in Volumes)
        {
            if (!v.IsActiveAndEnabled || !v.IsGlobal || v.Profile is null || v.Weight <= 0f) continue;
            var p = v.Profile;
            if (p.Bloom.Enabled && p.Bloom.Intensity > 0f)
            {
                s.Bloom = true;
                s.BloomIntensity = MathF.Max(s.BloomIntensity, p.Bloom.Intensity * v.Weight);
                s.BloomThreshold = p.Bloom.Threshold;
            }
            if (p.Vignette.Enabled && p.Vignette.Intensity > 0f)
            {
                s.Vignette = true;
                s.VignetteIntensity = MathF.Max(s.VignetteIntensity, p.Vignette.Intensity * v.Weight);
                s.VignetteSmoothness = p.Vignette.Smoothness;
                s.VignetteColor = p.Vignette.Color;
            }
        }
        return s;
    }

}
