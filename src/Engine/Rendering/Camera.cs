using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// Draws the world from its transform: perspective (vertical field of view in degrees) or orthographic.
/// Cameras draw in ascending <see cref="Depth"/>; one with a <see cref="TargetTexture"/> draws into it
/// (the minimap) instead of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public float Depth;
    /// <summary>Bit per layer; only renderers on a set layer are drawn.</summary>
    public int CullingMask = -1;
    /// <summary>Part of the target in viewport units (0..1, from the bottom-left).</summary>
    public Rect Rect = new(0, 0, 1, 1);
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public RenderTexture? TargetTexture;
    /// <summary>Whether the scene's fog tints what this camera draws (a flat map seen from above wants none).</summary>
    public bool Fog = true;

    /// <summary>The enabled camera tagged "MainCamera"; failing that, the first enabled camera that draws to the window.</summary>
    public static Camera? Main
    {
        get
        {
            var list = SystemOf<RenderSystem>.Get().Cameras;
            Camera? fallback = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.CompareTag("MainCamera")) return c;
                if (fallback is null && c.TargetTexture is null) fallback = c;
            }
            return fallback;
        }
    }

    public static Camera? Current { get; internal set; }

    public static int AllCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var c in SystemOf<RenderSystem>.Get().Cameras) if (c.IsActiveAndEnabled) n++;
            return n;
        }
    }

    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in SystemOf<RenderSystem>.Get().Cameras) if (c.IsActiveAndEnabled) list.Add(c);
            return list.ToArray();
        }
    }

    internal override void OnInternalEnable() => SystemOf<RenderSystem>.Get().Add(this);
    internal override void OnInternalDisable() => SystemOf<RenderSystem>.Get().Remove(this);

    // ---------------------------------------------------------------- target and viewport

    public int TargetWidth => TargetTexture is { } t ? t.Width : Screen.Width;
    public int TargetHeight => TargetTexture is { } t ? t.Height : Screen.Height;

    /// <summary>The part of the target drawn into, in pixels from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1) * w, y0 = Math.Clamp(r.Y, 0, 1) * h;
            float x1 = Math.Clamp(r.XMax, 0, 1) * w, y1 = Math.Clamp(r.YMax, 0, 1) * h;
            return new Rect(x0, y0, MathF.Max(1, x1 - x0), MathF.Max(1, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    // ---------------------------------------------------------------- conversions

    float TanHalf => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * 0.5f * Quat.Deg2Rad);

    /// <summary>Camera space: x right, y up, z forward from the camera.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
        => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>Viewport position (0..1 across the camera's rect) and depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float a = Aspect;
        float nx, ny;
        if (Orthographic)
        {
            nx = c.X / (OrthographicSize * a);
            ny = c.Y / OrthographicSize;
        }
        else
        {
            // Behind the camera the projection flips; keep the sign so callers can test z.
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            float t = TanHalf;
            nx = c.X / (z * t * a);
            ny = c.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, c.Z);
    }

    /// <summary>Pixel position from the bottom-left of the target, and depth in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCamera(viewport.X, viewport.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    Vector3 ViewportToCamera(float vx, float vy, float depth)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic) return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        float t = TanHalf;
        return new Vector3(nx * t * Aspect * depth, ny * t * depth, depth);
    }

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var o = ViewportToCamera(viewport.X, viewport.Y, NearClipPlane);
            return new Ray(Transform.Position + Vector3.Transform(o, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dir = ViewportToCamera(viewport.X, viewport.Y, 1f);
        var world = Vector3.Transform(dir, rot);
        return new Ray(Transform.Position + world * NearClipPlane, world);
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0));

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    // ---------------------------------------------------------------- culling

    /// <summary>The six inward planes of the view volume in world space.</summary>
    public Frustum GetFrustum()
    {
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        float a = Aspect;
        Span<Vector3> n = stackalloc Vector3[6];
        Span<float> d = stackalloc float[6];
        if (Orthographic)
        {
            float sx = OrthographicSize * a, sy = OrthographicSize;
            n[0] = Vector3.UnitX; d[0] = sx;
            n[1] = -Vector3.UnitX; d[1] = sx;
            n[2] = Vector3.UnitY; d[2] = sy;
            n[3] = -Vector3.UnitY; d[3] = sy;
        }
        else
        {
            float t = TanHalf;
            n[0] = Vector3.Normalize(new Vector3(1, 0, t * a)); d[0] = 0;
            n[1] = Vector3.Normalize(new Vector3(-1, 0, t * a)); d[1] = 0;
            n[2] = Vector3.Normalize(new Vector3(0, 1, t)); d[2] = 0;
            n[3] = Vector3.Normalize(new Vector3(0, -1, t)); d[3] = 0;
        }
        n[4] = Vector3.UnitZ; d[4] = -NearClipPlane;
        n[5] = -Vector3.UnitZ; d[5] = FarClipPlane;
        var f = new Frustum();
        for (int i = 0; i < 6; i++)
        {
            var wn = Vector3.Transform(n[i], rot);
            f.Set(i, new Plane(wn, d[i] - Vector3.Dot(wn, pos)));
        }
        return f;
    }

    /// <summary>Projection matrix for row vectors in our left-handed camera space, depth -1..1 (drawing backends).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, NearClipPlane), f = MathF.Max(n + 1e-3f, FarClipPlane), a = Aspect;
            if (Orthographic)
            {
                float w = OrthographicSize * a, h = OrthographicSize;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = TanHalf;
            return new Matrix4x4(
                1f / (t * a), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>World to camera space (no scale).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }
}

/// <summary>Six inward-facing planes; a box is visible unless it lies wholly behind one.</summary>
public struct Frustum
{
    Plane p0, p1, p2, p3, p4, p5;

    internal void Set(int i, Plane p)
    {
        switch (i)
        {
            case 0: p0 = p; break;
            case 1: p1 = p; break;
            case 2: p2 = p; break;
            case 3: p3 = p; break;
            case 4: p4 = p; break;
            default: p5 = p; break;
        }
    }

    /// <summary>The volume a row-vector world-to-clip matrix sees (clip depth -1..1).</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var f = new Frustum();
        f.Set(0, PlaneOf(c3 + c0));
        f.Set(1, PlaneOf(c3 - c0));
        f.Set(2, PlaneOf(c3 + c1));
        f.Set(3, PlaneOf(c3 - c1));
        f.Set(4, PlaneOf(c3 + c2));
        f.Set(5, PlaneOf(c3 - c2));
        return f;
    }

    static Plane PlaneOf(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 1e-12f ? new Plane(n / len, v.W / len) : new Plane(n, v.W);
    }

    public readonly bool Intersects(in Bounds b)
        => Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    public readonly bool Contains(Vector3 point)
        => Side(p0, point) && Side(p1, point) && Side(p2, point) && Side(p3, point) && Side(p4, point) && Side(p5, point);

    static bool Side(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D >= 0;

    static bool Inside(in Plane p, in Bounds b)
    {
        var n = p.Normal;
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.D + r >= 0;
    }
}
