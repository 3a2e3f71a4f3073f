using System.Numerics;

namespace Engine;

/// <summary>A component that draws an immediate-mode panel each frame (debug panels).</summary>
public interface IOnGui
{
    void OnGui();
}

/// <summary>How an immediate-mode element looks.</summary>
public sealed class GuiStyle
{
    public float FontSize = 14f;
    public Color TextColor = Color.White;
    public Color Background = Color.Clear;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public float Padding = 4f;
    public bool WordWrap;

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();
}

public sealed class GuiSkin
{
    public GuiStyle Label = new();
    public GuiStyle Box = new() { Background = new Color(0.1f, 0.1f, 0.1f, 0.75f), Alignment = TextAnchor.UpperCenter };
    public GuiStyle Button = new() { Background = new Color(0.3f, 0.3f, 0.35f, 0.9f), Alignment = TextAnchor.MiddleCenter };
}

public enum GuiCommandKind { Box, Label, Button }

/// <summary>One element to draw, in screen pixels from the top-left (y down).</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    public Rect Rect;
    public string Text;
    public float FontSize;
    public Color TextColor;
    public Color Background;
    public TextAnchor Alignment;
    public float Padding;
    public bool Hover;
}

/// <summary>
/// Immediate-mode drawing for debug panels: components implementing <see cref="IOnGui"/> call these
/// each frame. Positions are pixels from the top-left, through <see cref="Matrix"/> (a scale).
/// </summary>
public static class Gui
{
    static readonly List<GuiCommand> commands = new();
    static Vector2 pressPosition;
    static bool pressed;

    public static Matrix4x4 Matrix = Matrix4x4.Identity;
    public static Color Color = Color.White;
    public static GuiSkin Skin { get; set; } = new();

    /// <summary>What was drawn this frame.</summary>
    public static IReadOnlyList<GuiCommand> Commands => commands;

    static float Scale => (MathF.Abs(Matrix.M11) + MathF.Abs(Matrix.M22)) * 0.5f;

    static Rect ToScreen(Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), Matrix);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), Matrix);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    static Vector2 MouseTopLeft()
    {
        var m = Input.State.MouseFramePosition;
        return new Vector2(m.X, Screen.Height - m.Y);
    }

    static void Add(GuiCommandKind kind, Rect r, string text, GuiStyle style)
    {
        var sr = ToScreen(r);
        commands.Add(new GuiCommand
        {
            Kind = kind, Rect = sr, Text = text ?? "", FontSize = style.FontSize * Scale, TextColor = style.TextColor * Color,
            Background = style.Background * Color, Alignment = style.Alignment, Padding = style.Padding * Scale,
            Hover = sr.Contains(MouseTopLeft()),
        });
    }

    public static void Box(Rect r, string text, GuiStyle? style = null) => Add(GuiCommandKind.Box, r, text, style ?? Skin.Box);

    public static void Label(Rect r, string text, GuiStyle? style = null) => Add(GuiCommandKind.Label, r, text, style ?? Skin.Label);

    /// <summary>Draws a button; true in the frame it is clicked (pressed and released over it).</summary>
    public static bool Button(Rect r, string text, GuiStyle? style = null)
    {
        Add(GuiCommandKind.Button, r, text, style ?? Skin.Button);
        var sr = commands[^1].Rect;
        var s = Input.State;
        return s.GetMouseButtonUp(0) && pressed && sr.Contains(MouseTopLeft()) && sr.Contains(pressPosition);
    }

    internal static void Clear()
    {
        panels.Clear();
        commands.Clear();
        GuiLayout.Reset();
        Matrix = Matrix4x4.Identity;
        Color = Color.White;
    }

    /// <summary>Collects this frame's panels from every active component that draws one.</summary>
    internal static void RunFrame(Runtime rt)
    {
        commands.Clear();
        GuiLayout.Reset();
        Matrix = Matrix4x4.Identity;
        Color = Color.White;
        var s = Input.State;
        if (s.GetMouseButtonDown(0)) { pressed = true; pressPosition = MouseTopLeft(); }
        // Panels drawn or hidden during the pass take effect next frame.
        int n = panels.Count;
        for (int i = 0; i < n && i < panels.Count; i++)
        {
            var c = panels[i];
            if (!c.IsLive) continue;
            try { ((IOnGui)c).OnGui(); }
            catch (Exception e) { rt.ReportException(c, "OnGui", e); }
        }
        if (s.GetMouseButtonUp(0) || !s.GetMouseButton(0) && !s.GetMouseButtonDown(0)) pressed = false;
    }

    // The enabled components that draw a panel, in the order they were enabled: no walk of the world each frame.
    static readonly List<Component> panels = new();

    internal static void Register(Component c)
    {
        if (!panels.Contains(c)) panels.Add(c);
    }

    internal static void Unregister(Component c) => panels.Remove(c);
}

/// <summary>Stacks immediate-mode elements downwards inside boxed areas.</summary>
public static class GuiLayout
{
    struct Area
    {
        public Rect Rect;
        public float Cursor;
    }

    static readonly Stack<Area> areas = new();

    internal static void Reset() => areas.Clear();

    public static void BeginArea(Rect r, string? boxText = null)
    {
        if (boxText is not null) Gui.Box(r, boxText);
        areas.Push(new Area { Rect = r, Cursor = boxText is null ? 0f : Gui.Skin.Box.FontSize * 1.4f });
    }

    public static void EndArea()
    {
        if (areas.Count > 0) areas.Pop();
    }

    static Rect Next(float height)
    {
        if (areas.Count == 0) areas.Push(new Area { Rect = new Rect(0, 0, Screen.Width, Screen.Height) });
        var a = areas.Pop();
        var r = new Rect(a.Rect.X + 4, a.Rect.Y + a.Cursor + 2, a.Rect.Width - 8, height);
        a.Cursor += height + 2;
        areas.Push(a);
        return r;
    }

    public static void Label(string text, GuiStyle? style = null)
    {
        var st = style ?? Gui.Skin.Label;
        Gui.Label(Next(st.FontSize * 1.4f), text, st);
    }

    public static bool Button(string text, GuiStyle? style = null)
    {
        var st = style ?? Gui.Skin.Button;
        return Gui.Button(Next(st.FontSize * 1.8f), text, st);
    }

    public static void Space(float pixels) => Next(MathF.Max(0, pixels - 2));
}
