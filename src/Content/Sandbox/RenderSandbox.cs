/*
 * Builds a busy street scene that exercises many renderer features at once: shadows, fog, several
 * light types, trails, lines, particles, sprites, post effects and a camera drawing into a
 * texture. The registry is given Build, which creates everything in one pass and publishes the
 * number of boxes at the end. Three small scripts then keep the scene alive. SandboxDriver moves
 * the car, and the trail, marker and minimap camera follow because they are its children.
 * SandboxFlyover moves the main camera, and SandboxFrameRate writes the measured rate into the HUD
 * text.
 */
using Engine;

namespace Content.Sandbox;

/// <summary>
/// "Sandbox.Render": a lit street of a few hundred boxes under a sun with shadows and fog, street
/// lamps, a car laying a trail, a sagging cable, smoke and sparks, a floating marker sprite and a
/// minimap camera drawn into a texture. Used to check the renderer by eye and by frame rate.
/// </summary>
public static class RenderSandbox
{
    public const string Name = "Sandbox.Render";

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    /// <summary>How many boxes the street is built from (for the frame-rate figure).</summary>
    public static int BoxCount { get; private set; }

    static void Build(Scene scene)
    {
        // The fixed seed gives the same city on each build, so frame rates can be compared between
        // runs. The draws are taken in sequence, so adding or removing one changes all the
        // buildings after it.
        var rng = new System.Random(7);
        // The count is kept by hand, so a new cube needs its own increment. The ground plane is
        // left out. Road, pavements, stripes, lamps and car make 1 + 2 + 80 + 48 + 2 = 133; the
        // rest are buildings and roof boxes.
        int boxes = 0;

        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(0.42f, 0.5f, 0.62f);
        RenderSettings.AmbientEquatorColor = new Color(0.36f, 0.36f, 0.38f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.16f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = 0.0085f;
        RenderSettings.FogColor = new Color(0.7f, 0.74f, 0.8f);
        var skyMat = new Material(new Color(0.78f, 0.82f, 0.88f), "Sky");
        skyMat.SetColor("_SkyTint", new Color(0.28f, 0.48f, 0.85f));
        skyMat.SetColor("_GroundColor", new Color(0.35f, 0.33f, 0.31f));
        skyMat.SetFloat("_Exposure", 1.05f);
        RenderSettings.Skybox = skyMat;

        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = Quat.Euler(48f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1.05f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.75f;
        RenderSettings.Sun = sun;

        // Ground, road and pavements.
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Color(0.36f, 0.42f, 0.3f), collider: true);
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        var road = Primitives.Create(PrimitiveType.Cube, "Road", new Color(0.2f, 0.2f, 0.22f), collider: true);
        road.Transform.Position = new Vector3(0, 0.02f, 0);
        // The road reaches 6 to each side and its top lies at 0.04. The pavements, 5 wide and
        // centred on 8.5, begin exactly at that edge, and the stripes rest on that top.
        road.Transform.LocalScale = new Vector3(12, 0.04f, 400);
        boxes++;
        foreach (var side in new[] { -1f, 1f })
        {
            var walk = Primitives.Create(PrimitiveType.Cube, "Pavement", new Color(0.55f, 0.54f, 0.52f), collider: true);
            walk.Transform.Position = new Vector3(side * 8.5f, 0.1f, 0);
            walk.Transform.LocalScale = new Vector3(5, 0.2f, 400);
            boxes++;
        }
        for (int i = -40; i < 40; i++)
        {
            var stripe = Primitives.Create(PrimitiveType.Cube, "Stripe", new Color(0.92f, 0.9f, 0.8f), collider: true);
            // Each stripe fills the first half of a 5 metre step: for i = 0 it covers z 0 to 2.5
            // and leaves 2.5 to 5 bare. The first one, at i = -40, starts level with the road's
            // end at -200.
            stripe.Transform.Position = new Vector3(0, 0.05f, i * 5f + 1.25f);
            stripe.Transform.LocalScale = new Vector3(0.25f, 0.02f, 2.5f);
            boxes++;
        }

        // Buildings: a wall of blocks along both sides, more blocks behind.
        Color[] palette =
        [
            new(0.72f, 0.66f, 0.58f), new(0.55f, 0.58f, 0.62f), new(0.78f, 0.74f, 0.66f), new(0.5f, 0.36f, 0.3f),
            new(0.62f, 0.64f, 0.7f), new(0.85f, 0.82f, 0.76f), new(0.4f, 0.44f, 0.5f),
        ];
        var city = new GameObject("City");
        for (int row = 0; row < 3; row++)
            foreach (var side in new[] { -1f, 1f })
                for (float z = -190; z < 190; z += 0)
                {
                    float w = 8 + (float)rng.NextDouble() * 10;
                    float d = 10 + (float)rng.NextDouble() * 8;
                    // The front row stays below 28 high while the rows behind reach up to 51, so
                    // they show above it.
                    float h = 6 + (float)rng.NextDouble() * (row == 0 ? 22 : 45);
                    var b = Primitives.Create(PrimitiveType.Cube, "Building", palette[rng.Next(palette.Length)], city.Transform, collider: true);
                    // Adding half the depth keeps the street-side face on a straight line whatever
                    // d is: 14 for the front row, 36 for the next. The depth stays under 18, so
                    // the front row ends before 32 and at least 4 metres remain between rows.
                    float x = side * (14 + row * 22 + d * 0.5f);
                    b.Transform.Position = new Vector3(x, h * 0.5f, z + w * 0.5f);
                    // The box is 0.6 shorter than its plot, which leaves a gap between neighbours
                    // so their walls don't touch.
                    b.Transform.LocalScale = new Vector3(d, h, w - 0.6f);
                    boxes++;
                    // Roof boxes break up the skyline.
                    if (rng.NextDouble() < 0.5)
                    {
                        var top = Primitives.Create(PrimitiveType.Cube, "Roof", palette[rng.Next(palette.Length)], city.Transform, collider: true);
                        // Half of the 2.4 height is added to h, so the box stands on the roof
                        // instead of sinking into it.
                        top.Transform.Position = new Vector3(x, h + 1.2f, z + w * 0.5f);
                        top.Transform.LocalScale = new Vector3(d * 0.4f, 2.4f, w * 0.35f);
                        boxes++;
                    }
                    // The loop header adds nothing to z, so this is the step that ends the loop.
                    // It advances by the random width just used, which is at least 8, giving at
                    // most 48 buildings a row on each side.
                    z += w;
                }

        // Street lamps: posts and heads, every fourth one lit.
        var lampMat = Primitives.MaterialFor(new Color(1f, 0.85f, 0.5f));
        // All the lamp heads share this one material, so the glow is set once here, and a later
        // change to it would show on every head.
        lampMat.SetColor("_EmissionColor", new Color(1.2f, 1f, 0.6f));
        for (int i = 0; i < 24; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float z = -110 + i * 10;
            var post = Primitives.Create(PrimitiveType.Cube, "Lamp Post", new Color(0.15f, 0.15f, 0.17f), collider: true);
            post.Transform.Position = new Vector3(side * 6.6f, 2.5f, z);
            post.Transform.LocalScale = new Vector3(0.2f, 5, 0.2f);
            var head = Primitives.Create(PrimitiveType.Cube, "Lamp", null, collider: true);
            head.GetComponent<MeshRenderer>()!.SharedMaterial = lampMat;
            // The head is centred 0.6 inside the post and is 1.2 wide, so it starts at the post
            // and reaches out over the road. Its underside is at 5, the top of the post.
            head.Transform.Position = new Vector3(side * 6f, 5.1f, z);
            head.Transform.LocalScale = new Vector3(1.2f, 0.2f, 0.5f);
            boxes += 2;
            // Multiples of four are even, so the six real lights all stand on the negative x side.
            // The other heads only glow, which keeps the number of point lights low.
            if (i % 4 == 0)
            {
                var l = head.AddComponent<Light>();
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.8f, 0.5f);
                l.Intensity = 1.6f;
                l.Range = 12f;
            }
        }

        // A spot light on a corner shop.
        var spotGo = new GameObject("Shop Light");
        spotGo.Transform.Position = new Vector3(-11, 7, 18);
        spotGo.Transform.LookAt(new Vector3(-9, 0, 20));
        var spot = spotGo.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(0.5f, 0.8f, 1f);
        spot.Intensity = 2.5f;
        spot.Range = 14f;
        spot.SpotAngle = 50f;

        // A car that drives up the street leaving a trail, with a marker above it.
        var car = Primitives.Create(PrimitiveType.Cube, "Car", new Color(0.8f, 0.12f, 0.1f), collider: true);
        // The body itself is scaled, so its children's positions and sizes are multiplied by this.
        // The cabin's local height of 0.8 becomes 0.96, and at 0.72 tall it rests exactly on the
        // roof at 0.6.
        car.Transform.LocalScale = new Vector3(2, 1.2f, 4.2f);
        car.AddComponent<SandboxDriver>();
        var cabin = Primitives.Create(PrimitiveType.Cube, "Cabin", new Color(0.2f, 0.25f, 0.3f), car.Transform, collider: true);
        cabin.Transform.LocalPosition = new Vector3(0, 0.8f, -0.1f);
        cabin.Transform.LocalScale = new Vector3(0.9f, 0.6f, 0.55f);
        boxes += 2;
        var trailGo = new GameObject("Trail", car.Transform);
        // In the car's scaled space, -0.5 along z is the rear face, so the trail starts at the
        // back bumper.
        trailGo.Transform.LocalPosition = new Vector3(0, -0.3f, -0.5f);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.Time = 2.5f;
        trail.StartWidth = 1.4f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.35f, 0.2f, 0.9f);
        trail.EndColor = new Color(1f, 0.8f, 0.2f, 0f);
        trail.MinVertexDistance = 0.4f;
        var marker = new GameObject("Marker", car.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.Sprite = DefaultSprites.Inline(1);
        sprite.Color = Color.White;
        marker.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);

        // A cable sagging between two lamp posts.
        var cable = new GameObject("Cable").AddComponent<LineRenderer>();
        // The count makes room for the points before SetPosition fills them by index.
        cable.PositionCount = 20;
        // The ends are the tops of two neighbouring lamp posts, i = 8 at z -30 and i = 9 at z -20,
        // which stand on opposite sides of the road. Moving the lamps means moving these as well.
        var a = new Vector3(-6.6f, 5f, -30f);
        var bEnd = new Vector3(6.6f, 5f, -20f);
        for (int i = 0; i < 20; i++)
        {
            // Dividing by 19 and not 20 makes the last point land on t = 1, the far post.
            float t = i / 19f;
            var p = Vector3.Lerp(a, bEnd, t);
            // The sine is zero at both ends and one in the middle, so the cable stays fixed to the
            // posts and hangs 1.6 lower halfway, at about 3.4.
            p.Y -= MathF.Sin(t * MathF.PI) * 1.6f;
            cable.SetPosition(i, p);
        }
        cable.StartWidth = cable.EndWidth = 0.12f;
        cable.StartColor = new Color(0.1f, 0.1f, 0.1f);
        cable.EndColor = new Color(0.3f, 0.3f, 0.3f);
        var laser = new GameObject("Laser").AddComponent<LineRenderer>();
        laser.SetPositions([new Vector3(10.5f, 1.5f, 8f), new Vector3(-4f, 12f, 40f)]);
        laser.StartWidth = 0.25f;
        laser.EndWidth = 0.05f;
        laser.StartColor = new Color(0.2f, 1f, 0.4f, 0.9f);
        laser.EndColor = new Color(0.2f, 1f, 0.4f, 0.1f);

        // Smoke from a chimney and sparks from a grinder.
        var smoke = new GameObject("Smoke");
        smoke.Transform.Position = new Vector3(-16, 3, 34);
        // Pitching by -90 degrees points the object's forward axis straight up, the opposite of
        // the minimap camera's 90 further down.
        smoke.Transform.Rotation = Quat.Euler(-90, 0, 0);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.RateOverTime = 30;
        ps.StartLifetime = new MinMaxCurve(2.5f, 4f);
        ps.StartSpeed = new MinMaxCurve(1.5f, 3f);
        ps.StartSize = new MinMaxCurve(1f, 2f);
        ps.EndSizeMultiplier = 3f;
        ps.StartColor = new MinMaxGradient(new Color(0.55f, 0.55f, 0.58f, 0.55f), new Color(0.75f, 0.75f, 0.78f, 0.7f));
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.6f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        // At 30 a second and 4 seconds at the longest, about 120 particles are alive at once, so
        // this limit is not reached with the present rate.
        ps.MaxParticles = 400;
        var sparksGo = new GameObject("Sparks");
        sparksGo.Transform.Position = new Vector3(9, 0.6f, 12);
        sparksGo.Transform.Rotation = Quat.Euler(-60, -90, 0);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.RateOverTime = 80;
        sparks.StartLifetime = new MinMaxCurve(0.4f, 0.9f);
        sparks.StartSpeed = new MinMaxCurve(4f, 8f);
        sparks.StartSize = new MinMaxCurve(0.12f, 0.25f);
        sparks.GravityModifier = 1f;
        sparks.StartColor = new MinMaxGradient(new Color(1f, 0.7f, 0.2f), new Color(1f, 0.95f, 0.6f));
        sparks.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        sparks.Additive = true;
        sparks.SimulationSpace = ParticleSystemSimulationSpace.World;

        // Cameras: the view down the street and a minimap from above into a texture.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // By the usual squared exponential formula, fog at density 0.0085 leaves about half of an
        // object's own colour at 100 metres and practically none at 400, so things cut off here
        // have already faded out.
        cam.FarClipPlane = 400f;
        camGo.AddComponent<AudioListener>();
        camGo.AddComponent<SandboxFlyover>();
        // Anti-aliasing is the player's switch in the game; the sandbox shows bloom and vignette.
        camGo.AddComponent<PostEffectLayer>().Antialiasing = Antialiasing.None;
        var volume = new GameObject("Post Effects").AddComponent<PostEffectVolume>();
        volume.SharedProfile.Bloom.Intensity = 0.6f;
        volume.SharedProfile.Bloom.Threshold = 0.8f;
        volume.SharedProfile.Vignette.Intensity = 0.3f;

        // One texture joins the two halves of the minimap: the camera over the car draws into it
        // and the HUD's RawImage shows it.
        var mapTex = new RenderTexture(256, 256) { Name = "Minimap" };
        // As a child of the car the camera follows without a script. It also turns with the car,
        // so the map swings round when the car reverses direction.
        var mapGo = new GameObject("Minimap Camera", car.Transform);
        mapGo.Transform.LocalPosition = new Vector3(0, 80, 0);
        mapGo.Transform.Rotation = Quat.Euler(90, 0, 0);
        var mapCam = mapGo.AddComponent<Camera>();
        mapCam.Orthographic = true;
        mapCam.OrthographicSize = 45f;
        mapCam.TargetTexture = mapTex;
        mapCam.ClearFlags = CameraClearFlags.SolidColor;
        mapCam.BackgroundColor = new Color(0.1f, 0.12f, 0.14f);
        mapCam.Depth = -1;

        var canvas = UiFactory.Canvas("HUD");
        var frame = UiFactory.Image(canvas.Transform, "Minimap Frame", new Vector2(1, 1), new Vector2(-120, -120), new Vector2(212, 212), new Color(0, 0, 0, 0.6f), DefaultSprites.RoundedRect);
        var map = new GameObject("Minimap", frame.Transform);
        var mapRect = RectTransform.Of(map);
        // The inset of 6 on each side leaves a 200 by 200 map inside the 212 frame, with the dark
        // frame showing as a border.
        mapRect.Stretch(6, 6, 6, 6);
        map.AddComponent<RawImage>().Texture = mapTex;
        var fps = UiFactory.Text(canvas.Transform, "Frame Rate", "", new Vector2(0, 1), new Vector2(110, -24), new Vector2(200, 36), 22, TextAnchor.MiddleLeft);
        // The script looks for the Text on its own object, so it has to be added to this one. The
        // label stays empty until the first half second has been measured.
        fps.GameObject.AddComponent<SandboxFrameRate>();
        BoxCount = boxes;
    }
}

/// <summary>Drives the sandbox car up and down the street.</summary>
public sealed class SandboxDriver : Script
{
    public float Speed = 14f;
    /// <summary>
    /// The script keeps its own z and writes it to the transform each frame, so the car starts near
    /// -120 wherever it was placed, and moving it along z from outside has no lasting effect.
    /// </summary>
    float z = -120f;
    float dir = 1f;

    public override void Update()
    {
        z += dir * Speed * Time.DeltaTime;
        if (z > 120f || z < -120f) dir = -dir;
        // Lane and heading both follow from dir: the car goes up the street at x = 3 and comes
        // back at x = -3, facing the other way.
        float lane = dir > 0 ? 3f : -3f;
        var p = Transform.Position;
        // Each frame covers a share of the distance left to the lane, about a thirtieth at 60
        // frames a second. The cap at 1 stops a long frame from overshooting: 0.75 seconds would
        // otherwise give 1.5.
        p.X += (lane - p.X) * Math.Min(1f, Time.DeltaTime * 2f);
        // The body is 1.2 high, so a centre at 0.7 leaves its underside at 0.1, just clear of the
        // road and the stripes.
        Transform.Position = new Vector3(p.X, 0.7f, z);
        Transform.Rotation = Quat.Euler(0, dir > 0 ? 0 : 180, 0);
    }
}

/// <summary>Moves the main camera slowly above the street, looking ahead.</summary>
public sealed class SandboxFlyover : Script
{
    public float Speed = 3f;
    float t;

    /// <summary>
    /// Placing the camera at once means it is in position before the first LateUpdate.
    /// </summary>
    public override void Start() => Place();

    public override void LateUpdate()
    {
        t += Time.DeltaTime;
        Place();
    }

    void Place()
    {
        // The remainder wraps the flight: z runs from -70 to 50 in 40 seconds at speed 3, then
        // jumps back to the start.
        float z = -70f + (t * Speed) % 120f;
        // The sideways sway, between x = 3 and 6, uses t directly, so it carries on smoothly when
        // z jumps back. The position must be set before LookAt, which aims from where the camera
        // stands.
        Transform.Position = new Vector3(4.5f + MathF.Sin(t * 0.2f) * 1.5f, 9f, z);
        Transform.LookAt(new Vector3(-1.5f, 3f, z + 30f));
    }
}

/// <summary>Shows the frame rate twice a second (real time).</summary>
public sealed class SandboxFrameRate : Script
{
    int frames;
    float elapsed;
    Text? text;

    public override void Start() => text = GetComponent<Text>();

    public override void Update()
    {
        frames++;
        // Unscaled time keeps the figure true when the game's time scale is changed or set to
        // zero.
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed < 0.5f || text is null) return;
        // This is the average over the whole window, not the last frame: 30 frames in 0.5 seconds
        // show as 60. Both counters then restart together so that windows don't overlap.
        text.Value = "<b>" + (frames / elapsed).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "</b> fps";
        frames = 0;
        elapsed = 0;
    }
}
