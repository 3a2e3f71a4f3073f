/*
 * Renders the 3D scene one camera at a time, with instanced meshes, a sun shadow map, a sky,
 * blended effects and full-screen post effects. Prepare sorts the lamps into a grid, gathers the
 * camera's renderers into batches and draws the shadow map; DrawCamera then uploads those batches
 * and draws opaque meshes, the sky and the see-through items in that order. The gathered batches,
 * draw list and frame fields are shared between cameras, so a camera's Prepare and DrawCamera must
 * run as a pair before the next camera is prepared. For post effects, RenderScale is set before
 * Prepare, the camera is drawn into SceneTarget, and Composite puts the result in the target.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the world for each camera: instanced batches of meshes with the lit shader, the sky, a sun
/// shadow map, billboards for particles and sprites, camera-facing strips for lines and trails, and
/// the post effects. Our left-handed world turns right-handed here, once, by flipping z.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// Used as the last factor of a model matrix (row vectors), so the world position (1, 2, 3)
    /// becomes (1, 2, -3). F does the same for single vectors.
    /// </summary>
    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    readonly GpuCache gpu;
    readonly Shader depth, depthCutout, sky, bloom, vignette;
    /// <summary>
    /// Keyed by the feature bits. Programs are kept until Dispose, so a combination is compiled
    /// once.
    /// </summary>
    readonly Dictionary<int, LitProgram> litPrograms = new();
    readonly Dictionary<int, Shader> composites = new();

    /// <summary>Features a lit program is built with (see <see cref="Shaders.Lit"/>); a batch gives the first six, the frame the rest.</summary>
    [Flags]
    enum Lit
    {
        /// <summary>
        /// These six follow from the material. BatchFor packs the bits into its key by shifting, so
        /// new or renumbered values have to fit that layout.
        /// </summary>
        Cutout = 1, Textured = 2, Emissive = 4, EmissionMap = 8, Unlit = 16, BoxMap = 32,
        Shadows = 64, SoftShadows = 128, FogLinear = 256, FogExp = 512, FogExp2 = 1024, Lights = 2048, Wet = 4096,
        Fog = FogLinear | FogExp | FogExp2,
    }

    /// <summary>
    /// Ties a feature bit to the define that switches it on in the shader source. A bit without an
    /// entry here would get its own program but change nothing in it.
    /// </summary>
    static readonly (Lit bit, string name)[] LitDefines =
    [
        (Lit.Cutout, "CUTOUT"), (Lit.Textured, "TEXTURED"), (Lit.Emissive, "EMISSIVE"), (Lit.EmissionMap, "EMISSION_MAP"),
        (Lit.Unlit, "UNLIT"), (Lit.BoxMap, "BOXMAP"), (Lit.Shadows, "SHADOWS"), (Lit.SoftShadows, "SOFT_SHADOWS"),
        (Lit.FogLinear, "FOG_LINEAR"), (Lit.FogExp, "FOG_EXP"), (Lit.FogExp2, "FOG_EXP2"), (Lit.Lights, "LIGHTS"), (Lit.Wet, "WET"),
    ];

    /// <summary>A lit program and the camera pass whose frame uniforms it last took.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        /// <summary>
        /// Starts below any pass number, so a new program takes the frame uniforms at its first
        /// use.
        /// </summary>
        public int Stamp = -1;
    }
    /// <summary>
    /// Full-screen draws read no vertex buffers, but OpenGL's core profile still wants a vertex
    /// array bound.
    /// </summary>
    readonly uint emptyVao;
    /// <summary>
    /// Holds the answer for missing uniforms too, so the driver is asked once for a name in a
    /// program.
    /// </summary>
    readonly Dictionary<(uint, string), int> locs = new();

    /// <summary>
    /// A zero framebuffer means there is no usable shadow map.
    /// </summary>
    uint shadowFbo, shadowTex;
    int shadowSize;
    RenderTexture2D sceneRt, bloomRt;
    int sceneW, sceneH;
    /// <summary>
    /// Bound wherever a texture is missing, so that sampling multiplies by one.
    /// </summary>
    readonly RTexture white;

    /// <summary>Instances of one sub-mesh drawn with one texture set and state in one instanced call.</summary>
    sealed class Batch
    {
        public GpuMesh Mesh = null!;
        public int Sub;
        public uint Texture, Emission;
        /// <summary>
        /// Texture scale in x and y, offset in z and w.
        /// </summary>
        public Vector4 Uv;
        public bool Transparent, Unlit, Additive, Cutout;
        internal Lit Features;
        /// <summary>Frame features these instances do without: the sun's shadow (out of its box) and lamps (none reach them).</summary>
        internal Lit Without;
        public float[] Data = new float[GpuCache.InstanceFloats * 16];
        /// <summary>
        /// Set back to zero for the next camera instead of dropping the batch, so Data keeps the
        /// size it has grown to.
        /// </summary>
        public int Count;
        /// <summary>Where this frame's instances start in the uploaded instance buffer.</summary>
        public int Offset;
    }

    /// <summary>One instanced call of a pass: a batch's instances at an offset of the uploaded buffer.</summary>
    struct Draw
    {
        public Batch Batch;
        public int Offset, Count;
        /// <summary>
        /// When set, the entry is an effect drawn through the immediate batch, and Batch is null.
        /// </summary>
        public Renderer? Effect;
    }

    /// <summary>
    /// The key holds what must be equal within one instanced call. Colour, emission and dissolve
    /// travel with the instance, so materials differing only in those share a batch.
    /// </summary>
    readonly Dictionary<(GpuMesh, int, uint, uint, int, Vector4), Batch> batches = new();
    /// <summary>
    /// Meaningful while hasShadowVolume is true; Prepare sets both.
    /// </summary>
    Frustum shadowVolume;
    bool hasShadowVolume;
    /// <summary>
    /// Casters do not split by texture or colour: mesh, sub-mesh and cut-out are enough for depth.
    /// </summary>
    readonly Dictionary<(GpuMesh, int, bool), Batch> shadowBatches = new();
    /// <summary>
    /// Batches holding at least one instance for the current camera, in the order they were first
    /// met, which is near to far.
    /// </summary>
    readonly List<Batch> active = new();
    readonly List<Batch> shadowActive = new();
    TransparentItem[] transparent = new TransparentItem[256];
    int transparentCount;
    /// <summary>
    /// Instances of see-through parts, in the order they were collected. Pack copies them out in
    /// sorted order.
    /// </summary>
    float[] transparentData = new float[GpuCache.InstanceFloats * 256];
    int transparentFloats;
    Draw[] draws = new Draw[256];
    int drawCount;
    float[] staging = new float[GpuCache.InstanceFloats * 1024];
    readonly LightGrid grid = new();
    /// <summary>
    /// Indexed by the number LightGrid.Add returns, in step with the grid's cells.
    /// </summary>
    readonly Vector4[] lightPos = new Vector4[LightGrid.MaxLights], lightCol = new Vector4[LightGrid.MaxLights], lightSpot = new Vector4[LightGrid.MaxLights];
    readonly Light?[] candidates = new Light?[256];
    readonly float[] candidateDistance = new float[256];
    uint gridTex;
    /// <summary>
    /// Zero switches lamps off for this camera.
    /// </summary>
    int cellLights;
    float[] sortKeys = new float[256];
    int[] sortItems = new int[256];
    /// <summary>
    /// Stands in for empty material slots and for renderers with no materials.
    /// </summary>
    static readonly Material fallback = new(Color.White, "Default");

    /// <summary>What this frame drew so far; the platform clears it at the start of a frame.</summary>
    public readonly RenderStats Stats = new();
    bool toTexture, inShadowPass;

    /// <summary>
    /// The shadow pass is tested first because toTexture may be set while it runs.
    /// </summary>
    void Count(int draws, long triangles)
    {
        if (inShadowPass) Stats.Shadow.Add(draws, triangles);
        else if (toTexture) Stats.Texture.Add(draws, triangles);
        else Stats.Camera.Add(draws, triangles);
    }

    public WorldRenderer(GpuCache gpu)
    {
        this.gpu = gpu;
        depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthCutout = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthCutoutFragment);
        sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        bloom = RL.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BloomFragment);
        vignette = RL.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.VignetteFragment);
        emptyVao = Rlgl.LoadVertexArray();
        uint fallbackId = Rlgl.GetShaderIdDefault();
        // Failure shows as id 0 or as raylib's default program, so both are checked. It is logged
        // and construction goes on.
        foreach (var (sh, name) in new[] { (depth, "depth"), (depthCutout, "depth cutout"), (sky, "sky"), (bloom, "bloom"), (vignette, "vignette") })
            if (sh.Id == 0 || sh.Id == fallbackId) Debug.LogError("The {0} shader did not compile; that part of the picture is missing.", name);
        var img = RL.GenImageColor(2, 2, new RColor(255, 255, 255, 255));
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        gridTex = Rlgl.LoadTexture(null, LightGrid.Size, LightGrid.Size, PixelFormat.UncompressedR8G8B8A8, 1);
        // The texels are cell data to be looked up, not colours, so neighbours must not be
        // blended.
        Rlgl.TextureParameters(gridTex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(gridTex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
    }

    /// <summary>
    /// The first call compiles the featureless lit program, so it needs a live graphics context.
    /// </summary>
    public bool ShadersReady => LitFor(0).Shader.Id is var id && id != 0 && id != Rlgl.GetShaderIdDefault();

    static bool Failed(Shader s) => s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault();

    /// <summary>The lit program with these features, built the first time it is asked for.</summary>
    LitProgram LitFor(Lit features)
    {
        int key = (int)features;
        if (litPrograms.TryGetValue(key, out var p)) return p;
        var defines = new System.Text.StringBuilder();
        foreach (var (bit, name) in LitDefines)
            if ((features & bit) != 0) defines.Append("#define ").Append(name).Append('\n');
        var (vs, fs) = Shaders.Lit(defines.ToString(), (features & Lit.Cutout) != 0);
        var shader = RL.LoadShaderFromMemory(vs, fs);
        if (Failed(shader)) Debug.LogError("A lit shader ({0}) did not compile; those surfaces are drawn flat.", features);
        // Failed programs are stored as well, so the error is logged once per combination and not
        // every frame.
        litPrograms[key] = p = new LitProgram { Shader = shader };
        return p;
    }

    /// <summary>The composite program for the effects in force.</summary>
    Shader CompositeFor(in PostEffectSettings fx)
    {
        // One bit per effect: FXAA with the vignette but no bloom gives 5.
        int key = (fx.Fxaa ? 1 : 0) | (fx.Bloom ? 2 : 0) | (fx.Vignette ? 4 : 0);
        if (composites.TryGetValue(key, out var s)) return s;
        var defines = (fx.Fxaa ? "#define FXAA\n" : "") + (fx.Bloom ? "#define BLOOM\n" : "") + (fx.Vignette ? "#define VIGNETTE\n" : "");
        // GLSL wants the version directive ahead of everything else, so the defines go between it
        // and the body.
        s = RL.LoadShaderFromMemory(Shaders.ScreenVertex, "#version 330\n" + defines + Shaders.CompositeBody);
        if (Failed(s)) Debug.LogError("The post effect shader did not compile; the picture shows without effects.");
        composites[key] = s;
        return s;
    }

    int Loc(Shader s, string name)
    {
        var key = (s.Id, name);
        if (!locs.TryGetValue(key, out var l)) locs[key] = l = RL.GetShaderLocation(s, name);
        return l;
    }

    // Uniform setters: matrices go over transposed (raylib's matrix layout).
    void SetMat(Shader s, string n, Matrix4x4 m) => RL.SetShaderValueMatrix(s, Loc(s, n), Matrix4x4.Transpose(m));
    void SetF(Shader s, string n, float v) => RL.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Float);
    void SetI(Shader s, string n, int v) => RL.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Int);
    void SetV2(Shader s, string n, Vector2 v) => RL.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Vec2);
    void SetV3(Shader s, string n, Vector3 v) => RL.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Vec3);
    void SetV4(Shader s, string n, Vector4 v) => RL.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Vec4);
    /// <summary>
    /// Alpha is dropped: the shaders take these colours as three floats.
    /// </summary>
    void SetC(Shader s, string n, Color c) => SetV3(s, n, new Vector3(c.R, c.G, c.B));

    static Vector3 F(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Perspective for right-handed eye space, depth -1..1, as a row-vector matrix.</summary>
    static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle, so 90 degrees gives 1. With the matrix below, a
        // point at the near plane lands on depth -1 and one at the far plane on 1.
        float f = 1f / MathF.Tan(fovY * 0.5f * Quat.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// Maps a box centred on the view axis to -1..1: with halfW 10, x = 10 lands on 1. Depth runs
    /// from -1 at near to 1 at far, and w stays 1.
    /// </summary>
    static Matrix4x4 Ortho(float halfW, float halfH, float near, float far) => new(
        1 / halfW, 0, 0, 0,
        0, 1 / halfH, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    public static void ViewProjection(Camera cam, out Matrix4x4 view, out Matrix4x4 proj)
    {
        var t = cam.Transform;
        var p = F(t.Position);
        view = Matrix4x4.CreateLookAt(p, p + F(t.Forward), F(t.Up));
        // Keeps near positive and far beyond it, so neither projection divides by zero; the field
        // of view is clamped below for the same reason.
        float near = MathF.Max(1e-3f, cam.NearClipPlane), far = MathF.Max(near + 0.01f, cam.FarClipPlane);
        proj = cam.Orthographic ? Ortho(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize, near, far)
                                : Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), cam.Aspect, near, far);
    }

    // ---------------------------------------------------------------- batches

    // Material looks the renderer reads, by their property names.
    const string EmissionColor = "_EmissionColor", EmissionMap = "_EmissionMap", TintColor = "_TintColor", BoxMapping = "_BoxMapping";

    /// <summary>
    /// Material kinds are read from the shader's name, ignoring case, so renaming a shader can move
    /// its surfaces to another pass.
    /// </summary>
    static bool IsUnlit(Material m) => m.Shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase);
    static bool IsAdditive(Material m) => m.Shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Additive materials count as transparent whatever their alpha; other colours do once alpha
    /// falls below 0.999.
    /// </summary>
    static bool IsTransparent(Material m, Color c) => c.A < 0.999f || IsAdditive(m) || m.Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase);

    /// <summary>Materials that may cut pixels away: dissolving ones and cut-out textures ("Cutout" in the shader name).</summary>
    static bool IsCutout(Material m) => (Material.DissolveProperty is { } dp && m.Floats.TryGetValue(dp, out var v) && v > 0f)
        || m.Shader.Contains("Cutout", StringComparison.OrdinalIgnoreCase);

    static float DissolveOf(Material m) => Material.DissolveProperty is { } dp && m.Floats.TryGetValue(dp, out var v) ? v : 0f;

    /// <summary>A material's colour: its main colour times "_TintColor" when it has one.</summary>
    static Color ColorOf(Material m) => m.Colors.TryGetValue(TintColor, out var t) ? m.Color * t : m.Color;

    float heightPerDistance, orthoHeight, lodBias, minShare;

    /// <summary>
    /// Must run before Pick. It reads RenderScale, so that has to be set before Prepare. Two pixels
    /// on a view 1000 pixels high give a smallest share of 0.002.
    /// </summary>
    void SetViewScale(Camera cam, QualityLevel q)
    {
        // Height of the view at distance 1, about 1.155 for 60 degrees. It is zero for
        // orthographic cameras, whose view height does not grow with distance and sits in
        // orthoHeight.
        heightPerDistance = cam.Orthographic ? 0f : 2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * Quat.Deg2Rad);
        orthoHeight = cam.OrthographicSize * 2f;
        lodBias = q.LodBias;
        // The smallest share of the view's height still drawn.
        minShare = q.MinPixels / MathF.Max(1f, cam.PixelRect.Height * RenderScale);
    }

    /// <summary>The mesh to draw for a renderer at its size on screen, or null when it is too small to see.</summary>
    Mesh? Pick(Mesh mesh, in Bounds b, Vector3 camPos, bool shadow)
    {
        // Visibility goes by thickness on screen and the level of detail by overall size, so the
        // two thresholds are separate.
        if (ScreenSize.ThicknessOf(b, camPos, heightPerDistance, orthoHeight) < minShare) return null;
        float share = ScreenSize.Of(b, camPos, heightPerDistance, orthoHeight);
        // Shadows are soft and small: a coarser mesh does.
        share *= shadow ? lodBias * 0.5f : lodBias;
        return mesh.LodFor(share);
    }

    /// <summary>
    /// Depends on the grid, the shadow volume and the view scale, all set earlier in Prepare.
    /// </summary>
    void Collect(RenderSystem rs, Camera cam, int camIndex)
    {
        // Clearing the batches in the list is enough, because a batch joins it with its first
        // instance.
        foreach (var b in active) b.Count = 0;
        active.Clear();
        transparentCount = 0;
        transparentFloats = 0;
        // The mask has 32 bits and C# wraps the shift, so camera 32 would share bit 0 with camera
        // 0.
        uint bit = 1u << camIndex;
        var list = rs.Renderers;
        // Near first, so the depth test rejects hidden pixels before they are shaded.
        int n = 0;
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if ((r.cameraMask & bit) == 0) continue;
            if (r is not MeshRenderer)
            {
                // Sprites, strips and particles skip batching. They take their place in the
                // see-through order with no instance data, hence the -1.
                AddTransparent(BackToFront.DepthOf(r.WorldBounds, camPos, camFwd), r.SortingOrder, null!, -1, r);
                continue;
            }
            // The sort pairs the arrays by index, so they grow together.
            if (n == sortKeys.Length) { Array.Resize(ref sortKeys, n * 2); Array.Resize(ref sortItems, n * 2); }
            var b = r.WorldBounds;
            // Depth of the near side of the sphere around the box: a centre 10 ahead with extents
            // of length 2 gives 8.
            sortKeys[n] = Vector3.Dot(b.Center - camPos, camFwd) - b.Extents.Length();
            sortItems[n++] = i;
        }
        Array.Sort(sortKeys, sortItems, 0, n);
        for (int k = 0; k < n; k++)
        {
            var mr = (MeshRenderer)list[sortItems[k]];
            var full = mr.DrawnMesh;
            // An empty or missing mesh has nothing to upload, so it is left out before the cache
            // sees it.
            if (full is null || full.VertexCount == 0) continue;
            var wb = mr.WorldBounds;
            var mesh = Pick(full, wb, camPos, false);
            if (mesh is null) continue;
            var g = gpu.Mesh(mesh);
            var mats = mr.SharedMaterials;
            // Sub-mesh i takes material i; more materials than sub-meshes draw the last sub-mesh again.
            int parts = Math.Max(g.SubMeshCount, mats.Length);
            var model = mr.Transform.LocalToWorldMatrix * Flip;
            float depth = BackToFront.DepthOf(wb, camPos, camFwd);
            // Only what the sun's box holds can be in its shadow, and only what a lamp's cells cover can be lit by one.
            var without = (hasShadowVolume && mr.ReceiveShadows && shadowVolume.Intersects(wb) ? 0 : Lit.Shadows | Lit.SoftShadows)
                | (grid.Count > 0 && grid.AnyIn(wb.Min, wb.Max) ? 0 : Lit.Lights);
            for (int s = 0; s < parts; s++)
            {
                // With two sub-meshes and three materials the parts use sub-meshes 0, 1 and 1.
                int sub = Math.Min(s, g.SubMeshCount - 1);
                // SubStarts has one entry more than there are sub-meshes; equal neighbours mean an
                // empty one.
                if (g.SubStarts[sub + 1] == g.SubStarts[sub]) continue;
                // With fewer materials than sub-meshes, the last material serves the rest.
                var mat = mats.Length == 0 ? fallback : mats[Math.Min(s, mats.Length - 1)] ?? fallback;
                var batch = BatchFor(g, sub, mat, without);
                if (batch.Transparent)
                {
                    // One instance is added at a time, so a single doubling is enough.
                    if (transparentFloats + GpuCache.InstanceFloats > transparentData.Length) Array.Resize(ref transparentData, transparentData.Length * 2);
                    WriteInstance(transparentData, transparentFloats, model, mat);
                    AddTransparent(depth, mr.SortingOrder, batch, transparentFloats, null);
                    transparentFloats += GpuCache.InstanceFloats;
                    continue;
                }
                // The first instance puts the batch in the list. As renderers come near first, the
                // batches come out roughly near first too.
                if (batch.Count == 0) active.Add(batch);
                int need = (batch.Count + 1) * GpuCache.InstanceFloats;
                if (need > batch.Data.Length) Array.Resize(ref batch.Data, batch.Data.Length * 2);
                WriteInstance(batch.Data, batch.Count * GpuCache.InstanceFloats, model, mat);
                batch.Count++;
            }
        }
        // A cached comparison: sorting through an IComparer would make a delegate every frame.
        transparent.AsSpan(0, transparentCount).Sort(BackToFront.Comparison);
    }

    /// <summary>
    /// Data is a position in transparentData, counted in floats. Seq records the order of arrival.
    /// </summary>
    void AddTransparent(float depth, int order, object batch, int data, Renderer? effect)
    {
        if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparentCount * 2);
        transparent[transparentCount] = new TransparentItem { Depth = depth, Order = order, Seq = transparentCount, Batch = batch, Data = data, Effect = effect };
        transparentCount++;
    }

    Batch BatchFor(GpuMesh g, int sub, Material mat, Lit without)
    {
        var tex = gpu.Texture(mat.MainTexture);
        var emi = gpu.Texture(mat.GetTexture(EmissionMap));
        var color = ColorOf(mat);
        bool unlit = IsUnlit(mat), additive = IsAdditive(mat), transparent = IsTransparent(mat, color), cutout = IsCutout(mat);
        bool boxMap = mat.Floats.TryGetValue(BoxMapping, out var bm) && bm > 0f;
        // An emission colour decides when the material has one, so black switches the glow off
        // even with a map. Without a colour, a map alone turns it on.
        bool emissive = mat.Colors.TryGetValue(EmissionColor, out var ec) ? ec.R + ec.G + ec.B > 0f : emi is not null;
        var features = (cutout ? Lit.Cutout : 0) | (tex is not null ? Lit.Textured : 0) | (emissive ? Lit.Emissive : 0)
            | (emissive && emi is not null ? Lit.EmissionMap : 0) | (unlit ? Lit.Unlit : 0) | (boxMap ? Lit.BoxMap : 0);
        // Bit 0 is transparent, bit 1 additive, the six material features fill bits 2 to 7, and
        // the features to leave out start at bit 16, so the fields cannot overlap. A merely
        // textured opaque surface gives 2 << 2 = 8.
        int flags = (transparent ? 1 : 0) | (additive ? 2 : 0) | ((int)features << 2) | ((int)without << 16);
        var uv = new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y);
        uint texId = tex?.Id ?? 0u, emiId = emi?.Id ?? 0u;
        var key = (g, sub, texId, emiId, flags, uv);
        // Batches stay in the dictionary between frames, so a known combination costs a lookup and
        // no allocation.
        if (!batches.TryGetValue(key, out var b))
            batches[key] = b = new Batch { Mesh = g, Sub = sub, Texture = texId, Emission = emiId, Uv = uv, Transparent = transparent, Unlit = unlit, Additive = additive, Cutout = cutout, Features = features, Without = without };
        return b;
    }

    /// <summary>One instance: the model matrix, the colour, and the emission with the dissolve.</summary>
    static void WriteInstance(float[] data, int at, in Matrix4x4 model, Material mat)
    {
        // Floats 0 to 15 hold the matrix, 16 to 19 the colour, 20 to 22 the emission and 23 the
        // dissolve. CollectCasters writes the same layout, so change both together, along with
        // whatever reads the buffer.
        fixed (float* d = &data[at])
        {
            *(Matrix4x4*)d = model;
            var c = ColorOf(mat);
            d[16] = c.R; d[17] = c.G; d[18] = c.B; d[19] = c.A;
            // An emission map with no emission colour glows as it is.
            var e = mat.Colors.TryGetValue(EmissionColor, out var ec) ? ec : mat.Textures.ContainsKey(EmissionMap) ? Color.White : default;
            // The emission's spare channel carries the dissolve: 0 solid, 1 gone.
            d[20] = e.R; d[21] = e.G; d[22] = e.B; d[23] = DissolveOf(mat);
        }
    }

    /// <summary>Shadow casters: every renderer the camera may see whose box lies in the sun's shadow volume, coarse meshes.</summary>
    void CollectCasters(RenderSystem rs, Camera cam, in Frustum volume)
    {
        foreach (var b in shadowActive) b.Count = 0;
        shadowActive.Clear();
        var list = rs.Renderers;
        var camPos = cam.Transform.Position;
        // Tests the layer and the light's box itself and ignores cameraMask, because something
        // outside the camera's view can still throw a shadow into it.
        int mask = cam.CullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || !mr.CastShadows || !mr.IsActiveAndEnabled) continue;
            if ((mask & (1 << mr.GameObject.Layer)) == 0) continue;
            var full = mr.DrawnMesh;
            if (full is null || full.VertexCount == 0) continue;
            var wb = mr.WorldBounds;
            if (!volume.Intersects(wb)) continue;
            var mesh = Pick(full, wb, camPos, true);
            if (mesh is null) continue;
            var g = gpu.Mesh(mesh);
            var mats = mr.SharedMaterials;
            int parts = Math.Max(g.SubMeshCount, mats.Length);
            // Worked out at the first part that casts, so a renderer with none does not pay for
            // the matrix.
            Matrix4x4 model = default;
            bool haveModel = false;
            for (int s = 0; s < parts; s++)
            {
                int sub = Math.Min(s, g.SubMeshCount - 1);
                if (g.SubStarts[sub + 1] == g.SubStarts[sub]) continue;
                var mat = mats.Length == 0 ? fallback : mats[Math.Min(s, mats.Length - 1)] ?? fallback;
                // See-through parts cast no shadow.
                if (IsTransparent(mat, ColorOf(mat))) continue;
                if (!haveModel) { model = mr.Transform.LocalToWorldMatrix * Flip; haveModel = true; }
                bool cutout = IsCutout(mat);
                // Solid and cut-out casters are kept apart because ShadowPass draws them with
                // different programs.
                var key = (g, sub, cutout);
                if (!shadowBatches.TryGetValue(key, out var b)) shadowBatches[key] = b = new Batch { Mesh = g, Sub = sub, Cutout = cutout };
                if (b.Count == 0) shadowActive.Add(b);
                int need = (b.Count + 1) * GpuCache.InstanceFloats;
                if (need > b.Data.Length) Array.Resize(ref b.Data, b.Data.Length * 2);
                // Depth needs the matrix and the dissolve; the colour and emission floats are left
                // unwritten.
                fixed (float* d = &b.Data[b.Count * GpuCache.InstanceFloats])
                {
                    *(Matrix4x4*)d = model;
                    d[23] = DissolveOf(mat);
                }
                b.Count++;
            }
        }
    }

    /// <summary>Lays the opaque batches, then the sorted transparent items, into one upload, one call per run.</summary>
    void Pack(List<Batch> opaque, bool withTransparent)
    {
        // The draw list and the staging array serve both the shadow pass and the camera pass. A
        // new call overwrites the last one, so a pass must be drawn before the next is packed.
        drawCount = 0;
        int floats = 0;
        // Whatever cannot cut pixels away first, then the rest: two program switches at most.
        for (int pass = 0; pass < 2; pass++)
            foreach (var b in opaque)
            {
                if (b.Cutout != (pass == 1)) continue;
                Ensure(ref staging, floats + b.Count * GpuCache.InstanceFloats);
                Array.Copy(b.Data, 0, staging, floats, b.Count * GpuCache.InstanceFloats);
                // Offsets count instances, not floats: a batch that starts at float 2 *
                // InstanceFloats has offset 2.
                AddDraw(b, floats / GpuCache.InstanceFloats, b.Count, null);
                floats += b.Count * GpuCache.InstanceFloats;
            }
        if (withTransparent)
        {
            for (int i = 0; i < transparentCount; i++)
            {
                ref var t = ref transparent[i];
                // An effect takes an entry without instance data. It also ends the current run, so
                // meshes on either side of it are not merged across it.
                if (t.Effect is not null) { AddDraw(null!, 0, 0, t.Effect); continue; }
                var b = (Batch)t.Batch;
                Ensure(ref staging, floats + GpuCache.InstanceFloats);
                // Copied in sorted order, so neighbours lie side by side in the buffer and a run
                // needs just an offset and a count.
                Array.Copy(transparentData, t.Data, staging, floats, GpuCache.InstanceFloats);
                // Neighbours in the order that share a batch go in one call.
                if (drawCount > 0 && draws[drawCount - 1].Effect is null && ReferenceEquals(draws[drawCount - 1].Batch, b)) draws[drawCount - 1].Count++;
                else AddDraw(b, floats / GpuCache.InstanceFloats, 1, null);
                floats += GpuCache.InstanceFloats;
            }
        }
        // An opaque batch is taken by exactly one of the two passes, so its draws number the same
        // as the batches, and entries from here on are see-through.
        opaqueDraws = opaque.Count;
        gpu.Upload(staging, floats);
    }

    int opaqueDraws;

    static void Ensure(ref float[] a, int size)
    {
        // At least doubles, so repeated small additions do not copy the array each time. The
        // contents are kept.
        if (size > a.Length) Array.Resize(ref a, Math.Max(size, a.Length * 2));
    }

    void AddDraw(Batch b, int offset, int count, Renderer? effect)
    {
        if (drawCount == draws.Length) Array.Resize(ref draws, drawCount * 2);
        draws[drawCount++] = new Draw { Batch = b, Offset = offset, Count = count, Effect = effect };
    }

    /// <summary>
    /// The program SetBatchState last bound. Reset it to default after other code may have bound
    /// another, or the switch would be wrongly skipped.
    /// </summary>
    Shader program;
    Lit frameFeatures;
    /// <summary>
    /// Number of the current camera pass; LitProgram.Stamp is compared with it.
    /// </summary>
    int stamp;
    // The camera pass the lit programs take their frame uniforms from.
    Camera? frameCam;
    Matrix4x4 frameViewProj;
    RenderSettingsState? frameSettings;
    Light? frameSun;

    /// <summary>Switches to the batch's program (its features and the frame's) and sets its per-batch state.</summary>
    void SetBatchState(Batch b)
    {
        // Unlit surfaces take nothing but fog from the frame. With shadows, lamps and linear fog
        // in force, an unlit batch keeps linear fog, while a lit one outside the sun's box loses
        // the shadows.
        var features = b.Features | ((b.Unlit ? frameFeatures & Lit.Fog : frameFeatures) & ~b.Without);
        var p = LitFor(features);
        var s = p.Shader;
        if (s.Id != program.Id) { Rlgl.EnableShader(s.Id); program = s; }
        // Uniform values stay with a program, so the frame's are sent once per program and camera
        // pass, however many batches use it.
        if (p.Stamp != stamp)
        {
            SetFrame(s, frameCam!, frameViewProj, frameSettings!, frameSun);
            p.Stamp = stamp;
        }
        SetV4(s, "uvTransform", b.Uv);
        // Emission goes first so that slot 0 is the active one afterwards.
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTexture(b.Emission != 0 ? b.Emission : white.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(b.Texture != 0 ? b.Texture : white.Id);
    }

    /// <summary>One instanced call of a batch's sub-mesh from the uploaded buffer.</summary>
    void DrawInstances(Batch b, int offset, int count)
    {
        var m = b.Mesh;
        // The range runs from this sub-mesh's start to the next one's, in indices for an indexed
        // mesh and in vertices otherwise.
        int first = m.SubStarts[b.Sub], n = m.SubStarts[b.Sub + 1] - first;
        Rlgl.EnableVertexArray(m.Vao);
        // Attribute pointers are stored in the bound vertex array, so the mesh's array is bound
        // first.
        gpu.PointInstances(offset);
        if (m.Indexed) Rlgl.DrawVertexArrayElementsInstanced(first, n, null, count);
        else Rlgl.DrawVertexArrayInstanced(first, n, count);
        Rlgl.DisableVertexArray();
        // Widened before multiplying, so that many instances of a large mesh do not overflow an
        // int.
        Count(1, (long)(n / 3) * count);
    }

    // ---------------------------------------------------------------- one camera

    /// <summary>Draws one camera into the current target (screen or texture) within its pixel rectangle.</summary>
    int shadowMode;
    /// <summary>
    /// Identity while there is no shadow map, so the uniform still gets a defined matrix.
    /// </summary>
    Matrix4x4 lightVP = Matrix4x4.Identity;
    /// <summary>
    /// The way the light travels, of unit length and with z already flipped.
    /// </summary>
    Vector3 sunDir;
    Color sunColor;

    /// <summary>Gathers the camera's batches and draws the sun's shadow map; call before binding the camera's target.</summary>
    public void Prepare(Camera cam, int camIndex, RenderSystem rs, bool withShadows)
    {
        // Sends out what raylib has queued before the state changes underneath it.
        Rlgl.DrawRenderBatchActive();
        toTexture = cam.TargetTexture is not null;
        var quality = QualitySettings.GetLevel(rs.QualityLevel);
        var sun = RenderSettings.Sun;
        // With no sun the sky and the shaders still need a direction, so a fixed slanting one is
        // used; the light's colour is then black.
        sunDir = sun is not null ? Vector3.Normalize(F(sun.Transform.Forward)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        sunColor = sun is not null && sun.IsActiveAndEnabled ? sun.Color * sun.Intensity : Color.Black;
        shadowMode = 0;
        lightVP = Matrix4x4.Identity;
        hasShadowVolume = false;
        // EnsureShadowMap comes last, so textures are made or resized only when the other
        // conditions hold.
        if (withShadows && quality.Shadows && sun is not null && sun.Shadows != LightShadows.None && sun.IsActiveAndEnabled && EnsureShadowMap(quality))
        {
            lightVP = SunViewProjection(cam, sunDir, quality);
            // World boxes are not flipped, so the flip goes into the matrix and the frustum can
            // test them directly.
            shadowVolume = Frustum.FromMatrix(Flip * lightVP);
            hasShadowVolume = true;
            shadowMode = quality.SoftShadows && sun.Shadows == LightShadows.Soft ? 2 : 1;
        }
        // Collect reads the lamp grid, the shadow volume and the view scale, so these steps come
        // before it.
        BuildLights(rs, cam, quality.PixelLights);
        SetViewScale(cam, quality);
        Collect(rs, cam, camIndex);
        // The shadow pass ends by unbinding its framebuffer, which is why the camera's target must
        // be bound after Prepare.
        if (hasShadowVolume) ShadowPass(rs, cam);
    }

    /// <summary>Draws one prepared camera into the current target (screen or texture) within its pixel rectangle.</summary>
    public void DrawCamera(Camera cam, RenderSystem rs)
    {
        ViewProjection(cam, out var view, out var proj);
        // Row vectors: the view comes first, then the projection.
        var viewProj = view * proj;
        var settings = rs.Settings;
        var quality = QualitySettings.GetLevel(rs.QualityLevel);
        var sun = RenderSettings.Sun;

        var r = cam.PixelRect;
        if (RenderScale < 1f) r = new Rect(r.X * RenderScale, r.Y * RenderScale, r.Width * RenderScale, r.Height * RenderScale);
        Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Clear(cam, r);

        // Meshes.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Makes the lit programs take the frame uniforms again for this camera.
        stamp++;
        frameCam = cam;
        frameViewProj = viewProj;
        frameSettings = settings;
        frameSun = sun;
        // Soft shadows set both shadow bits, hard ones just the first.
        frameFeatures = (shadowMode > 0 ? Lit.Shadows : 0) | (shadowMode == 2 ? Lit.SoftShadows : 0)
            | (cellLights > 0 && grid.Count > 0 ? Lit.Lights : 0) | (settings.Wetness > 0f ? Lit.Wet : 0)
            | (!settings.Fog || !cam.Fog ? 0 : settings.FogMode switch { FogMode.Linear => Lit.FogLinear, FogMode.Exponential => Lit.FogExp, _ => Lit.FogExp2 });
        // Other code may have bound a program since the last pass, so the first batch binds its
        // own.
        program = default;
        if (!toTexture) Stats.Lights = cellLights > 0 ? grid.Count : 0;
        BindFrameTextures();
        Pack(active, withTransparent: true);
        for (int i = 0; i < opaqueDraws; i++)
        {
            ref var d = ref draws[i];
            SetBatchState(d.Batch);
            DrawInstances(d.Batch, d.Offset, d.Count);
        }
        Rlgl.DisableShader();
        // After the opaque meshes, so the depth test can reject covered pixels, and before the
        // see-through items, which have to blend over it.
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(view, proj, settings, sunDir, sunColor);
        DrawTransparent(cam, view, proj, viewProj);
        // Counts down so that slot 0 is the active one at the end.
        for (int slot = 3; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Everything see-through, farthest first: mesh runs with the lit shader, effects through the immediate
    /// batch, switching between the two only where the order asks for it.
    /// </summary>
    void DrawTransparent(Camera cam, Matrix4x4 view, Matrix4x4 proj, Matrix4x4 viewProj)
    {
        // With nothing see-through the state and matrices are left as they are.
        if (opaqueDraws == drawCount) return;
        // Effects replace raylib's matrices with the camera's, so the caller's are kept and put
        // back at the end.
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var right = F(cam.Transform.Right);
        var up = F(cam.Transform.Up);
        var camPos = F(cam.Transform.Position);
        Rlgl.EnableDepthTest();
        // See-through surfaces are tested against the opaque depth but do not write their own, so
        // they cannot hide what is blended after them.
        Rlgl.DisableDepthMask();
        bool inLit = false, inEffects = false;
        var blend = BlendMode.Alpha;
        for (int i = opaqueDraws; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            if (d.Effect is null)
            {
                // Queued effect quads must go out with their own matrices and blending before the
                // lit program takes over.
                if (inEffects) { Rlgl.DrawRenderBatchActive(); Rlgl.SetTexture(0); inEffects = false; }
                if (!inLit)
                {
                    // The effects used raylib's program and textures, so the program is forgotten
                    // and the frame's textures are bound again.
                    program = default;
                    Rlgl.EnableBackfaceCulling();
                    BindFrameTextures();
                    inLit = true;
                }
                SetBlend(ref blend, d.Batch.Additive ? BlendMode.Additive : BlendMode.Alpha);
                SetBatchState(d.Batch);
                DrawInstances(d.Batch, d.Offset, d.Count);
                continue;
            }
            if (inLit) { Rlgl.DisableShader(); inLit = false; }
            if (!inEffects)
            {
                // Set once for a run of effects. Transposed because raylib lays its matrices out
                // the other way.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                // Mirrored sprites and strips seen from behind wind the other way round, so both
                // sides are drawn.
                Rlgl.DisableBackfaceCulling();
                inEffects = true;
            }
            switch (d.Effect)
            {
                case SpriteRenderer sr: SetBlend(ref blend, BlendMode.Alpha); Sprite(sr, right, up); break;
                case StripRenderer st: SetBlend(ref blend, BlendMode.Alpha); Strip(st, camPos); break;
                case ParticleSystem ps: SetBlend(ref blend, ps.Additive ? BlendMode.Additive : BlendMode.Alpha); Particles(ps, right, up, camPos); break;
            }
        }
        // The flush has to precede restoring the matrices, since queued quads are drawn with those
        // in force when they go out.
        if (inEffects) { Rlgl.DrawRenderBatchActive(); Rlgl.SetTexture(0); }
        if (inLit) Rlgl.DisableShader();
        SetBlend(ref blend, BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    static void SetBlend(ref BlendMode current, BlendMode want)
    {
        if (current == want) return;
        // Queued vertices belong to the old mode; without the flush they would be blended with the
        // new one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(want);
        current = want;
    }

    /// <summary>What every mesh of a camera's frame shares: view, sun, sky light, lamps, fog, shadow, wetness.</summary>
    void SetFrame(Shader s, Camera cam, in Matrix4x4 viewProj, RenderSettingsState settings, Light? sun)
    {
        SetMat(s, "viewProj", viewProj);
        SetMat(s, "lightViewProj", lightVP);
        SetV3(s, "cameraPos", F(cam.Transform.Position));
        SetV3(s, "sunDir", sunDir);
        SetC(s, "sunColor", sunColor);
        // Flat ambient uses the sky colour for all three directions, so the shaders need no second
        // case.
        var amb = settings.AmbientMode == AmbientMode.Flat ? (settings.AmbientSkyColor, settings.AmbientSkyColor, settings.AmbientSkyColor)
                                                           : (settings.AmbientSkyColor, settings.AmbientEquatorColor, settings.AmbientGroundColor);
        SetC(s, "ambientSky", amb.Item1 * settings.AmbientIntensity);
        SetC(s, "ambientEquator", amb.Item2 * settings.AmbientIntensity);
        SetC(s, "ambientGround", amb.Item3 * settings.AmbientIntensity);
        SetLights(s);
        SetF(s, "wetness", Math.Clamp(settings.Wetness, 0f, 1f));
        // What wet surfaces reflect: the skybox colour times its exposure, or the fog colour when
        // there is no skybox.
        SetC(s, "wetSky", settings.Skybox is { } sky ? sky.Color * (sky.Floats.TryGetValue("_Exposure", out var ex) ? ex : 1f) : settings.FogColor);
        SetC(s, "fogColor", settings.FogColor);
        SetV3(s, "fogParams", new Vector3(settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance));
        SetF(s, "shadowStrength", sun?.ShadowStrength ?? 1f);
        SetF(s, "shadowTexel", shadowSize > 0 ? 1f / shadowSize : 0f);
        // These slots match SetBatchState (0 and 2) and BindFrameTextures (1 and 3); change them
        // together.
        SetI(s, "texture0", 0);
        SetI(s, "shadowMap", 1);
        SetI(s, "emissionMap", 2);
    }

    /// <summary>The shadow map on slot 1 and the light grid on slot 3, for the lit programs.</summary>
    void BindFrameTextures()
    {
        Rlgl.ActiveTextureSlot(3);
        Rlgl.EnableTexture(gridTex);
        Rlgl.ActiveTextureSlot(1);
        // Without shadows the map may not exist, so white fills the slot.
        Rlgl.EnableTexture(shadowMode > 0 ? shadowTex : white.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    void Clear(Camera cam, Rect r)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        // Clearing ignores the viewport, so the scissor keeps it inside this camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        var c = cam.BackgroundColor;
        Rlgl.ClearColor(B(c.R), B(c.G), B(c.B), 255);
        // A depth-only clear masks colour writes so that what earlier cameras drew stays. The mask
        // is lifted again below.
        if (cam.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
        // Depth is cleared only while depth writes are on, and an earlier pass may have turned
        // them off.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// The point and spot lights that may light what the camera sees, nearest first, sorted into the light grid;
    /// each cell keeps as many as the quality level allows a pixel to try.
    /// </summary>
    void BuildLights(RenderSystem rs, Camera cam, int perCell)
    {
        var camPos = cam.Transform.Position;
        grid.Begin(camPos, perCell);
        cellLights = Math.Clamp(perCell, 0, LightGrid.PerCell);
        // With no lamps allowed per pixel, the search and the upload are skipped.
        if (cellLights == 0) return;
        var frustum = cam.GetFrustum();
        int n = 0;
        foreach (var l in rs.Lights)
        {
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            if ((cam.CullingMask & l.CullingMask) == 0) continue;
            var p = l.Transform.Position;
            // Bounds takes a full size, so the range is doubled to enclose the light's sphere.
            if (!frustum.Intersects(new Bounds(p, new Vector3(l.Range * 2f)))) continue;
            // Once 256 lamps are gathered the rest of the list is not looked at, nearer or not.
            if (n == candidates.Length) break;
            candidates[n] = l;
            // Distance to the edge of the lamp's reach: 10 away with range 4 gives 6, and it is
            // negative when the camera is inside. A far but wide lamp can so come before a near,
            // small one.
            candidateDistance[n++] = Vector3.Distance(p, camPos) - l.Range;
        }
        Array.Sort(candidateDistance, candidates, 0, n);
        for (int i = 0; i < n && grid.Count < LightGrid.MaxLights; i++)
        {
            var l = candidates[i]!;
            candidates[i] = null;
            var p = l.Transform.Position;
            // The strength passed is the intensity times the brightest channel. A negative result
            // means the grid did not take the lamp, so nothing is stored for it.
            int id = grid.Add(p, l.Range, l.Intensity * MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B)));
            if (id < 0) continue;
            lightPos[id] = new Vector4(F(p), l.Range);
            var c = l.Color * l.Intensity;
            lightCol[id] = new Vector4(c.R, c.G, c.B, 1);
            // For a spot, the direction and the cosine of half its cone: 60 degrees gives 0.866.
            // Point lamps carry -2, which lies below every cosine, so no angle falls outside.
            lightSpot[id] = l.Type == LightType.Spot
                ? new Vector4(Vector3.Normalize(F(l.Transform.Forward)), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Quat.Deg2Rad))
                : new Vector4(0, 0, 0, -2f);
        }
        // Lets go of lamps the loop above did not reach when the grid was full, so the array does
        // not keep them alive.
        for (int i = 0; i < n; i++) candidates[i] = null;
        if (grid.Count > 0)
            fixed (byte* cells = grid.Cells)
                Rlgl.UpdateTexture(gridTex, 0, 0, LightGrid.Size, LightGrid.Size, PixelFormat.UncompressedR8G8B8A8, cells);
    }

    void SetLights(Shader s)
    {
        int count = cellLights > 0 ? grid.Count : 0;
        SetI(s, "lightGrid", 3);
        // With no lamps the programs are built without the Lights feature, so the other values are
        // not sent.
        if (count == 0) return;
        SetI(s, "cellLights", cellLights);
        SetV3(s, "gridParams", new Vector3(grid.Origin.X, grid.Origin.Y, LightGrid.CellSize));
        RL.SetShaderValue(s, Loc(s, "lightPosRange"), lightPos.AsSpan(0, count), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, Loc(s, "lightColor"), lightCol.AsSpan(0, count), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, Loc(s, "lightSpot"), lightSpot.AsSpan(0, count), ShaderUniformDataType.Vec4);
    }

    /// <summary>The shadow map of the quality level's size; false when the driver gives none.</summary>
    bool EnsureShadowMap(QualityLevel q)
    {
        // Rebuilt when the quality level asks for another size; otherwise the existing map is
        // reused.
        if (shadowSize != q.ShadowResolution)
        {
            if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowTex); }
            // Recorded before the completeness check, so a size the driver refused is not tried
            // again each frame.
            shadowSize = q.ShadowResolution;
            shadowFbo = Rlgl.LoadFramebuffer();
            shadowTex = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
            Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(shadowFbo))
            {
                Rlgl.UnloadFramebuffer(shadowFbo);
                shadowFbo = 0;
            }
        }
        return shadowFbo != 0;
    }

    /// <summary>The sun's box: the shadow distance ahead of the camera, seen along the sun.</summary>
    static Matrix4x4 SunViewProjection(Camera cam, Vector3 sunDir, QualityLevel q)
    {
        // With a distance of 100 the centre lies 40 ahead and the radius is 60, so along the view
        // the box reaches from 20 behind the camera to 100 ahead.
        float dist = MathF.Min(q.ShadowDistance, cam.FarClipPlane);
        float radius = dist * 0.6f;
        var t = cam.Transform;
        var centre = F(t.Position + t.Forward * (dist * 0.4f));
        // A sun nearly overhead would be parallel to the usual up vector, and the look-at matrix
        // would have no sideways axis.
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The viewpoint stands three radii back and the far plane is at six, so tall casters well
        // towards the sun still fall in the box.
        var lightView = Matrix4x4.CreateLookAt(centre - sunDir * radius * 3f, centre, up);
        return lightView * Ortho(radius, radius, 0.1f, radius * 6f);
    }

    void ShadowPass(RenderSystem rs, Camera cam)
    {
        var vp = lightVP;
        // The casters are what lies in the light's box, wherever the camera looks (a tower behind it still shades the street).
        CollectCasters(rs, cam, shadowVolume);
        Pack(shadowActive, withTransparent: false);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        // Depth writes must be on for the clear to reach the depth texture.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        inShadowPass = true;
        for (int i = 0; i < drawCount; i++)
        {
            var s = draws[i].Batch.Cutout ? depthCutout : depth;
            // Pack puts solid casters before cut-out ones, so the program changes at most once
            // after the first draw.
            if (i == 0 || draws[i].Batch.Cutout != draws[i - 1].Batch.Cutout)
            {
                Rlgl.EnableShader(s.Id);
                SetMat(s, "viewProj", vp);
            }
            DrawInstances(draws[i].Batch, draws[i].Offset, draws[i].Count);
        }
        inShadowPass = false;
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
    }

    void DrawSky(Matrix4x4 view, Matrix4x4 proj, RenderSettingsState s, Vector3 sunDir, Color sunColor)
    {
        var m = s.Skybox;
        Color top = new(0.3f, 0.5f, 0.85f), horizon = new(0.75f, 0.82f, 0.9f), ground = new(0.36f, 0.34f, 0.32f);
        float exposure = 1f;
        if (m is not null)
        {
            horizon = m.Color;
            if (m.Colors.TryGetValue("_SkyTint", out var st)) top = st;
            // "_Tint" multiplies the top and the horizon, so it is read after "_SkyTint" has
            // replaced the top. The ground is not tinted.
            if (m.Colors.TryGetValue("_Tint", out var tint)) { top *= tint; horizon *= tint; }
            if (m.Colors.TryGetValue("_GroundColor", out var gc)) ground = gc;
            if (m.Floats.TryGetValue("_Exposure", out var ex)) exposure = ex;
        }
        // Lets the sky shader turn a screen position back into a direction in the world.
        Matrix4x4.Invert(view * proj, out var inv);
        Rlgl.EnableDepthTest();
        // The sky writes no depth, so see-through items at any distance still pass the test in
        // front of it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        SetMat(sky, "invViewProj", inv);
        SetC(sky, "skyTop", top);
        SetC(sky, "skyHorizon", horizon);
        SetC(sky, "skyGround", ground);
        SetV3(sky, "sunDir", sunDir);
        SetC(sky, "sunColor", sunColor);
        SetF(sky, "exposure", exposure);
        SetI(sky, "fogMode", s.Fog ? 1 : 0);
        SetC(sky, "fogColor", s.FogColor);
        FullScreen();
        Count(1, 1);
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void FullScreen()
    {
        // One triangle of three vertices without attributes; the vertex shaders have to make the
        // positions themselves.
        Rlgl.EnableVertexArray(emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
    }

    // ---------------------------------------------------------------- billboards and strips

    uint TextureOf(Renderer r, Sprite? sprite, out Rect uv)
    {
        // The whole texture, unless a sprite picks out a part. A missing texture gives plain
        // white, so the tint still shows.
        uv = new Rect(0, 0, 1, 1);
        if (sprite is not null)
        {
            uv = sprite.UvRect;
            return gpu.Texture(sprite.Texture)?.Id ?? white.Id;
        }
        var m = r.SharedMaterial;
        return gpu.Texture(m?.MainTexture)?.Id ?? white.Id;
    }

    /// <summary>
    /// Colour and texture coordinate come before the position because the vertex call emits with
    /// the values current at that moment.
    /// </summary>
    static void V(Vector3 p, float u, float v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static RColor C(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>Effect materials tint with "_TintColor" when they have one, else with their colour.</summary>
    static Color Tint(Material? m) => m is null ? Color.White : m.Colors.TryGetValue("_TintColor", out var t) ? t : m.Color;

    void Sprite(SpriteRenderer s, Vector3 camRight, Vector3 camUp)
    {
        uint tex = TextureOf(s, s.Sprite, out var uv);
        var size = s.Size;
        var t = s.Transform;
        var right = s.Billboard ? camRight : F(t.Right);
        var up = s.Billboard ? camUp : F(t.Up);
        var pivot = s.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        // Moves from the pivot to the middle of the quad: a pivot at x 0 with width 2 puts the
        // centre 1 to the right.
        var centre = F(t.Position) + right * ((0.5f - pivot.X) * size.X) + up * ((0.5f - pivot.Y) * size.Y);
        // Flipping negates the half axis, which mirrors the picture about the quad's centre and
        // leaves its place alone.
        var hx = right * (size.X * 0.5f) * (s.FlipX ? -1 : 1);
        var hy = up * (size.Y * 0.5f) * (s.FlipY ? -1 : 1);
        var col = C(s.Color * Tint(s.SharedMaterial));
        // Textures are stored top row first: v runs downwards.
        float u0 = uv.X, u1 = uv.XMax, v0 = 1f - uv.YMax, v1 = 1f - uv.Y;
        // Quads keep the texture set just before them (other modes reset it).
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        V(centre - hx - hy, u0, v1, col);
        V(centre + hx - hy, u1, v1, col);
        V(centre + hx + hy, u1, v0, col);
        V(centre - hx + hy, u0, v0, col);
        Rlgl.End();
        Count(1, 2);
    }

    void Strip(StripRenderer s, Vector3 camPos)
    {
        int n = s.PositionCount;
        // A strip needs two points. This also keeps the divisions by n - 1 below from dividing by
        // zero.
        if (n < 2) return;
        uint tex = TextureOf(s, null, out _);
        var tint = Tint(s.SharedMaterial);
        bool trail = s is TrailRenderer;
        // Quads keep the texture set just before them (other modes reset it).
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevL = default, prevR = default;
        RColor prevC = default;
        float prevU = 0;
        for (int i = 0; i < n; i++)
        {
            var p = F(s.GetWorldPosition(i));
            // The direction at a point runs from its previous to its next neighbour; at the ends
            // the point itself takes the missing one's place.
            var a = F(s.GetWorldPosition(Math.Max(0, i - 1)));
            var b = F(s.GetWorldPosition(Math.Min(n - 1, i + 1)));
            var tangent = b - a;
            // Neighbours in the same spot give no direction, so a fixed one is used.
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitY;
            // Perpendicular to both the strip and the line of sight, so the width faces the
            // camera. Looking straight along the strip gives no such direction, and the next line
            // then falls back to the x axis.
            var side = Vector3.Cross(tangent, camPos - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            // Lines run from their first point; trails from the object back to their oldest point.
            float t = trail ? 1f - i / (float)(n - 1) : i / (float)(n - 1);
            float w = s.WidthAt(t) * 0.5f;
            var c = C(s.ColorAt(t) * tint);
            var l = p - side * w;
            var r = p + side * w;
            float u = i / (float)(n - 1);
            // A quad joins the previous point to this one. Its near edge reuses the saved corners,
            // so neighbouring quads meet without gaps.
            if (i > 0)
            {
                V(prevL, prevU, 1, prevC);
                V(prevR, prevU, 0, prevC);
                V(r, u, 0, c);
                V(l, u, 1, c);
            }
            prevL = l; prevR = r; prevC = c; prevU = u;
        }
        Rlgl.End();
        Count(1, 2L * (n - 1));
    }

    float[] particleDepth = new float[256];
    int[] particleOrder = new int[256];

    /// <summary>A system's particles as camera-facing quads (or streaks along their velocity), farthest first when blended.</summary>
    void Particles(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 camPos)
    {
        var live = ps.Live;
        if (live.Length == 0) return;
        var m = ps.SharedMaterial;
        // Without a material texture the default circle is used, and white if that has none
        // either.
        uint tex = gpu.Texture(m?.MainTexture)?.Id ?? gpu.Texture(DefaultSprites.Circle.Texture)?.Id ?? white.Id;
        var tint = Tint(m);
        int n = live.Length;
        // Both arrays are refilled on every call, so they are replaced without copying. Twice the
        // count leaves room for a growing system.
        if (particleOrder.Length < n) { particleOrder = new int[n * 2]; particleDepth = new float[n * 2]; }
        for (int i = 0; i < n; i++) particleOrder[i] = i;
        // Additive light does not care about order; blended smoke does.
        if (!ps.Additive && n > 1)
        {
            // The sort is ascending, so the negated distance puts the farthest first: -9 comes
            // before -4.
            for (int i = 0; i < n; i++) particleDepth[i] = -Vector3.DistanceSquared(F(ps.WorldPositionOf(live[i])), camPos);
            Array.Sort(particleDepth, particleOrder, 0, n);
        }
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        float stretch = ps.StretchSeconds;
        // Quads keep the texture set just before them (other modes reset it).
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref live[particleOrder[k]];
            var pos = F(ps.WorldPositionOf(p));
            float h = ps.SizeOf(p) * 0.5f;
            var c = C(ps.ColorOf(p) * tint);
            Vector3 hx, hy;
            if (stretch > 0f)
            {
                // Velocities of a locally simulated system are in the object's space and have to
                // be turned into the world's.
                var v = local ? ps.Transform.TransformDirection(p.Velocity) : p.Velocity;
                var streak = F(v) * stretch;
                var side = Vector3.Cross(streak, camPos - pos);
                // A particle at rest, or one moving straight along the line of sight, has no
                // usable sideways axis and is drawn as a plain billboard.
                if (streak.LengthSquared() < 1e-10f || side.LengthSquared() < 1e-12f) { hx = right * h; hy = up * h; }
                else
                {
                    hx = Vector3.Normalize(side) * h;
                    // The streak trails behind the drop.
                    hy = streak * 0.5f;
                    // Moves the centre back by half the streak, so the quad ends at the particle:
                    // a speed of 10 with 0.1 seconds gives a streak 1 long behind it.
                    pos -= hy;
                }
            }
            else { hx = right * h; hy = up * h; }
            V(pos - hx - hy, 0, 1, c);
            V(pos + hx - hy, 1, 1, c);
            V(pos + hx + hy, 1, 0, c);
            V(pos - hx + hy, 0, 0, c);
        }
        Rlgl.End();
        Count(1, 2L * n);
    }

    // ---------------------------------------------------------------- post effects

    /// <summary>The share of the window's size the next camera draws at (into the scene target, then scaled up).</summary>
    public float RenderScale = 1f;

    /// <summary>The off-screen target a camera with post effects draws into first.</summary>
    public RenderTexture2D SceneTarget(int w, int h)
    {
        // Same size, same target: nothing is allocated while the window keeps its size.
        if (sceneRt.Id != 0 && sceneW == w && sceneH == h) return sceneRt;
        // The two targets are made and released together, so one check covers both.
        if (sceneRt.Id != 0) { RL.UnloadRenderTexture(sceneRt); RL.UnloadRenderTexture(bloomRt); }
        sceneW = w;
        sceneH = h;
        sceneRt = RL.LoadRenderTexture(w, h);
        // An eighth of the scene on each side, and at least one pixel for tiny windows.
        bloomRt = RL.LoadRenderTexture(Math.Max(1, w / 8), Math.Max(1, h / 8));
        RL.SetTextureFilter(sceneRt.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(bloomRt.Texture, TextureFilter.Bilinear);
        // Clamped so that filters reading past an edge do not pick up the opposite side.
        RL.SetTextureWrap(sceneRt.Texture, TextureWrap.Clamp);
        RL.SetTextureWrap(bloomRt.Texture, TextureWrap.Clamp);
        return sceneRt;
    }

    /// <summary>Runs bloom (when asked) and composites the scene target into the current target at a rectangle.</summary>
    public void Composite(in PostEffectSettings fx, Rect viewport, int targetW, int targetH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // The composite replaces what is in the rectangle, so blending stays off until the end.
        Rlgl.DisableColorBlend();
        if (fx.Bloom)
        {
            // Every switch of target makes the software rasteriser finish its work: one small pass only.
            int bw = bloomRt.Texture.Width, bh = bloomRt.Texture.Height;
            RL.BeginTextureMode(bloomRt);
            Rlgl.Viewport(0, 0, bw, bh);
            Rlgl.EnableShader(bloom.Id);
            SetF(bloom, "threshold", fx.BloomThreshold);
            // The step is one pixel of the full scene, which is what this pass reads, not of the
            // small target it writes.
            SetV2(bloom, "texel", new Vector2(1f / sceneW, 1f / sceneH));
            Bind(bloom, "texture0", 0, sceneRt.Texture.Id);
            FullScreen();
            RL.EndTextureMode();
        }
        // Set after the bloom pass, which used a viewport of its own.
        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        var composite = CompositeFor(fx);
        Rlgl.EnableShader(composite.Id);
        SetV2(composite, "texel", new Vector2(1f / sceneW, 1f / sceneH));
        // The rectangle as shares of the target: the left half of a 1920 by 1080 target gives 0,
        // 0, 0.5, 1.
        SetV4(composite, "uvRect", new Vector4(viewport.X / targetW, viewport.Y / targetH, viewport.Width / targetW, viewport.Height / targetH));
        SetF(composite, "bloom", fx.Bloom ? fx.BloomIntensity : 0f);
        SetF(composite, "vignette", fx.Vignette ? fx.VignetteIntensity : 0f);
        SetF(composite, "vignetteSmooth", fx.VignetteSmoothness);
        SetC(composite, "vignetteColor", fx.VignetteColor);
        // The slot holds white when bloom is off, and the bloom strength sent above is then zero.
        Bind(composite, "bloomTex", 1, fx.Bloom ? bloomRt.Texture.Id : white.Id);
        Bind(composite, "texture0", 0, sceneRt.Texture.Id);
        FullScreen();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Darkens the corners of what is drawn in a rectangle of the current target, blended over it.</summary>
    public void Vignette(in PostEffectSettings fx, Rect viewport)
    {
        // Queued drawing must reach the target first, since this pass darkens what is already
        // there. Blending is left as the caller set it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        Rlgl.EnableShader(vignette.Id);
        SetF(vignette, "vignette", fx.VignetteIntensity);
        SetF(vignette, "vignetteSmooth", fx.VignetteSmoothness);
        SetC(vignette, "vignetteColor", fx.VignetteColor);
        FullScreen();
        Count(1, 1);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Points the sampler at the slot and puts the texture there, then makes slot 0 active again,
    /// as the other code here expects.
    /// </summary>
    void Bind(Shader s, string name, int slot, uint tex)
    {
        SetI(s, name, slot);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(tex);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        // Needs the graphics context to be still open. The GpuCache was passed in and is left to
        // its owner.
        foreach (var s in new[] { depth, depthCutout, sky, bloom, vignette }) if (s.Id != 0) RL.UnloadShader(s);
        foreach (var p in litPrograms.Values) if (p.Shader.Id != 0) RL.UnloadShader(p.Shader);
        foreach (var s in composites.Values) if (s.Id != 0) RL.UnloadShader(s);
        if (gridTex != 0) Rlgl.UnloadTexture(gridTex);
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowTex); }
        // The bloom target exists exactly when the scene target does, so one test releases both.
        if (sceneRt.Id != 0) { RL.UnloadRenderTexture(sceneRt); RL.UnloadRenderTexture(bloomRt); }
        Rlgl.UnloadVertexArray(emptyVao);
        RL.UnloadTexture(white);
    }
}
