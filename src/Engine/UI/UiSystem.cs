/*
 * Runs the screen UI in two halves of a frame. At the start it sends the releases queued by
 * scripted clicks, lays out the canvases and turns touches or the mouse into pointer calls; after
 * LateUpdate it lays out again, this time advancing scroll rects too, and runs Gui. A layout
 * rebuilds roots, raycastable and DrawList together, and ray casts read those lists, so a point is
 * tested against the rectangles of the last layout. Finger, mouse and scripted pointers share the
 * same hover, press and release steps, which look for a handler from the object hit upward.
 */
using System.Numerics;

namespace Engine;

/// <summary>One graphic to draw this frame, in drawing order.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public RectTransform Rect;
    /// <summary>Screen rectangle in pixels from the bottom-left.</summary>
    public Rect ScreenRect;
    /// <summary>
    /// When false, Clip holds no meaningful rectangle and must not be applied.
    /// </summary>
    public bool Clipped;
    public Rect Clip;
    public Color Color;
    /// <summary>Rotation about the pivot in degrees (counter-clockwise on screen).</summary>
    public float Rotation;
    /// <summary>
    /// Index into the roots of the layout that made this item; the next layout may give the canvas
    /// another index.
    /// </summary>
    public int Canvas;
}

/// <summary>
/// Lays out every canvas (after input and again after LateUpdate), builds the drawing list, answers ray
/// casts at screen points and turns mouse and touch input into pointer events.
/// </summary>
internal sealed class UiSystem : EngineSystem
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<UiDrawItem> DrawList = new();
    readonly List<Canvas> roots = new();
    /// <summary>
    /// Runs parallel to roots: entry i tells whether the graphics of root canvas i take ray casts.
    /// </summary>
    readonly List<bool> raycastable = new();
    /// <summary>
    /// Number of the current layout pass, written to the rectangles it computes; a transform the
    /// pass skipped keeps an older number.
    /// </summary>
    int stamp;
    /// <summary>
    /// True only during the layout after LateUpdate, so that scroll rects advance once a frame
    /// although layout runs twice.
    /// </summary>
    bool ticking;

    public override int Order => -900;

    public void Add(Canvas c) { if (!Canvases.Contains(c)) Canvases.Add(c); }
    public void Remove(Canvas c) => Canvases.Remove(c);

    /// <summary>Root canvases in drawing order, as of the last layout.</summary>
    public IReadOnlyList<Canvas> Roots => roots;

    public override void Initialize()
    {
        ScriptVerbs.Register("click", args => Scripted(args, "click"));
        ScriptVerbs.Register("press", args => Scripted(args, "press"));
        ScriptVerbs.Register("release", args => Scripted(args, "release"));
    }

    /// <summary>
    /// Returns null on success, otherwise the message that says why the verb could not run.
    /// </summary>
    static string? Scripted(string[] args, string verb)
    {
        if (args.Length < 1) return verb + " needs an object name";
        // Object names may contain spaces, so the arguments are joined again: "Play" and "Button"
        // look for "Play Button".
        var name = string.Join(' ', args);
        var go = GameObject.Find(name);
        if (go is null) return "no active object named " + Words.Quote(name);
        if (go.GetComponent<RectTransform>() is null) return Words.Quote(name) + " is not a UI object";
        var ui = SystemOf<UiSystem>.Get();
        switch (verb)
        {
            case "press": ui.PressObject(go); break;
            case "release": ui.ReleaseObject(go); break;
            default: ui.ClickObject(go); break;
        }
        return null;
    }

    public override void BeginFrame()
    {
        // Releases go first, so whatever their handlers change is in the layout that follows;
        // pointers go last because their ray casts need this frame's DrawList.
        RunQueuedReleases();
        Layout();
        ProcessPointers();
    }

    public override void AfterLateUpdate()
    {
        ticking = true;
        // The finally matters: a flag left set by an exception would make the next early layout
        // advance the scroll rects as well.
        try { Layout(); }
        finally { ticking = false; }
        Gui.RunFrame(Runtime);
    }

    public override void Shutdown() => Gui.Clear();

    // ---------------------------------------------------------------- layout

    static readonly Comparison<Canvas> bySorting = static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.seq.CompareTo(b.seq);

    public void Layout()
    {
        stamp++;
        // Zero is skipped when the counter wraps round, so no pass carries it.
        if (stamp == 0) stamp = 1;
        // The three lists are emptied together because draw items hold indices into the other two.
        DrawList.Clear();
        roots.Clear();
        raycastable.Clear();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) roots.Add(c);
        // List.Sort is not stable, so the comparison settles equal sorting orders by seq;
        // otherwise such canvases could swap places between layouts.
        roots.Sort(bySorting);
        int w = Screen.Width, h = Screen.Height;
        for (int ci = 0; ci < roots.Count; ci++)
        {
            var canvas = roots[ci];
            var scaler = canvas.GetComponent<CanvasScaler>();
            float scale = scaler is not null && scaler.IsActiveAndEnabled ? scaler.Compute(w, h) : 1f;
            canvas.scaleFactor = scale;
            var gr = canvas.GetComponent<GraphicRaycaster>();
            // A canvas without a raycaster still takes ray casts; only a raycaster that is present
            // and inactive turns them off.
            raycastable.Add(gr is null || gr.IsActiveAndEnabled);
            // Local rectangles are in canvas units measured from the pivot, screen ones in pixels.
            // On a 1920 x 1080 screen with scale 2 and a centred pivot, localRect is (-480, -270,
            // 960, 540) and screenPivot is (960, 540).
            var rt = canvas.RectTransform;
            // The canvas covers the screen; its own scale is ignored.
            rt.localRect = new Rect(-w / scale * rt.Pivot.X, -h / scale * rt.Pivot.Y, w / scale, h / scale);
            rt.screenScale = new Vector2(scale, scale);
            rt.screenPivot = new Vector2(w * rt.Pivot.X, h * rt.Pivot.Y);
            rt.screenRect = new Rect(0, 0, w, h);
            rt.layoutStamp = stamp;
            // The canvas's own graphics are listed before its children and so lie beneath them.
            // The result can be ignored, since false comes only from a canvas other than this
            // root.
            VisitComponents(canvas.GameObject, rt, ci, default, false, out var clip, out var clipped);
            foreach (var child in canvas.Transform.children) Walk(child, rt, ci, clip, clipped);
        }
    }

    /// <summary>
    /// Goes depth first, parent before children and earlier siblings before later ones; that order
    /// becomes the drawing order.
    /// </summary>
    void Walk(Transform t, RectTransform parent, int canvasIndex, Rect clip, bool clipped)
    {
        var go = t.GameObject;
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is null)
        {
            // A plain object inside a canvas passes its parent's rectangle on.
            foreach (var child in t.children) Walk(child, parent, canvasIndex, clip, clipped);
            return;
        }
        // Must precede the component visit, where masks and draw items read the new screenRect.
        Compute(rt, parent);
        if (!VisitComponents(go, rt, canvasIndex, clip, clipped, out var childClip, out var childClipped)) return;
        foreach (var child in t.children) Walk(child, rt, canvasIndex, childClip, childClipped);
    }

    /// <summary>
    /// Places a rectangle from its parent's, which must be computed already. Under the 960 x 540
    /// canvas at scale 2 described above, a child with centred anchors and pivot, SizeDelta (100,
    /// 40), AnchoredPosition (10, 0) and scale 1 gets screenPivot (980, 540) and a screenRect from
    /// (880, 500) to (1080, 580).
    /// </summary>
    void Compute(RectTransform rt, RectTransform parent)
    {
        var pr = parent.localRect;
        var aMin = new Vector2(pr.X + pr.Width * rt.AnchorMin.X, pr.Y + pr.Height * rt.AnchorMin.Y);
        var aMax = new Vector2(pr.X + pr.Width * rt.AnchorMax.X, pr.Y + pr.Height * rt.AnchorMax.Y);
        // SizeDelta adds to the span between the anchors: anchors 0 and 1 in a parent 960 wide
        // with a delta of -20 give 940, while equal anchors give the delta itself.
        var size = aMax - aMin + rt.SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.AnchoredPosition;
        var s = rt.Transform.LocalScale;
        var scale = parent.screenScale * new Vector2(s.X, s.Y);
        // The pivot is placed with the parent's scale alone; the node's own scale affects only its
        // rectangle and its descendants.
        rt.screenPivot = parent.screenPivot + pivotPos * parent.screenScale;
        rt.screenScale = scale;
        rt.localRect = new Rect(-size.X * rt.Pivot.X, -size.Y * rt.Pivot.Y, size.X, size.Y);
        var p0 = rt.screenPivot + rt.localRect.Min * scale;
        var p1 = rt.screenPivot + rt.localRect.Max * scale;
        // A negative scale swaps the two corners, so they are sorted to keep width and height from
        // going negative.
        rt.screenRect = Rect.MinMax(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
        rt.layoutStamp = stamp;
    }

    /// <summary>Applies this node's components; false when its subtree is hidden (a disabled nested canvas).</summary>
    bool VisitComponents(GameObject go, RectTransform rt, int canvasIndex, Rect clip, bool clipped, out Rect childClip, out bool childClipped)
    {
        // Children inherit the incoming clip unless a mask below narrows it.
        childClip = clip;
        childClipped = clipped;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Canvas nested when !ReferenceEquals(nested, roots[canvasIndex]):
                    // Leaves before the graphics pass, so the nested canvas's own graphics vanish
                    // along with its subtree.
                    if (!nested.Enabled) return false;
                    break;
                case LayoutGroup lg when lg.IsActiveAndEnabled:
                    lg.Arrange(rt);
                    // Computes the node again so that any change Arrange made to it reaches the
                    // masks and draw items below. The root canvas is left out because its
                    // rectangle comes from the screen.
                    if (go.Transform.parent?.GameObject.GetComponent<RectTransform>() is { } prt && !ReferenceEquals(rt, roots[canvasIndex].RectTransform)) Compute(rt, prt);
                    break;
                case ScrollRect sr when ticking && sr.IsActiveAndEnabled:
                    // Unscaled time keeps lists moving while the game's time scale is zero.
                    sr.Tick(Runtime.Clock.unscaledDeltaTime);
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    // A mask inside another clips to the overlap of both. It limits the children
                    // only: this node's own graphics are added with the incoming clip.
                    childClip = childClipped ? Rect.Intersect(childClip, rt.screenRect) : rt.screenRect;
                    childClipped = true;
                    break;
            }
            if (c is Selectable sel && sel.IsActiveAndEnabled) sel.ApplyTint();
        }
        // Graphics are gathered in a second pass, once the node's layout groups and tints have
        // been applied, because a draw item copies the rectangle and colour.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.destroyed || !g.IsActiveAndEnabled) continue;
            var q = go.Transform.LocalRotation;
            // For a turn about Z, the quaternion holds the sine and cosine of half the angle,
            // hence the doubling: Z = W = 0.7071 gives 2 x 45 = 90 degrees. Only the node's own
            // local rotation is read.
            float rot = MathF.Abs(q.Z) > 1e-5f ? 2f * MathF.Atan2(q.Z, q.W) * Quat.Rad2Deg : 0f;
            DrawList.Add(new UiDrawItem
            {
                Graphic = g, Rect = rt, ScreenRect = rt.screenRect, Clipped = clipped, Clip = clip,
                Color = g.DrawColor, Rotation = rot, Canvas = canvasIndex,
            });
        }
        return true;
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>The topmost graphic that takes clicks at a screen point.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        // The last item drawn lies on top, so the search runs backward and stops at its first hit.
        for (int i = DrawList.Count - 1; i >= 0; i--)
        {
            var d = DrawList[i];
            if (Hits(d, screen))
                return new RaycastResult { GameObject = d.Graphic.GameObject, Graphic = d.Graphic, ScreenPosition = screen, SortingOrder = roots[d.Canvas].SortingOrder };
        }
        return default;
    }

    bool Hits(in UiDrawItem d, Vector2 screen)
    {
        // Liveness is checked again here because a handler may have destroyed or disabled the
        // graphic since the list was built.
        if (!d.Graphic.RaycastTarget || !raycastable[d.Canvas] || d.Graphic.destroyed || !d.Graphic.IsActiveAndEnabled) return false;
        if (!d.ScreenRect.Contains(screen)) return false;
        return !d.Clipped || d.Clip.Contains(screen);
    }

    /// <summary>
    /// Replaces the contents of the caller's list with every hit, topmost first; Index counts from
    /// 0 in that order.
    /// </summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = DrawList.Count - 1; i >= 0; i--)
        {
            var d = DrawList[i];
            if (Hits(d, screen))
                results.Add(new RaycastResult { GameObject = d.Graphic.GameObject, Graphic = d.Graphic, ScreenPosition = screen, SortingOrder = roots[d.Canvas].SortingOrder, Index = results.Count });
        }
    }

    public bool IsPointerOver(int pointerId)
    {
        var input = SystemOf<InputSystem>.Get().State;
        // Negative ids mean the mouse; other ids must match a current touch, or the answer is
        // false.
        if (pointerId < 0) return Raycast(input.MouseFramePosition).IsValid;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == pointerId) return Raycast(t.Position).IsValid;
        }
        return false;
    }

    // ---------------------------------------------------------------- pointers

    sealed class Pointer
    {
        /// <summary>
        /// One object serves the pointer for its whole life, so a handler that keeps it will see
        /// later events overwrite it.
        /// </summary>
        public readonly PointerEventData Data = new();
        /// <summary>
        /// The object under the pointer and its ancestors, deepest first, as left by the last
        /// UpdateHover.
        /// </summary>
        public readonly List<GameObject> Entered = new();
        /// <summary>
        /// Pressed lasts from Press to Release. HasPosition says that Data.Position can serve as
        /// the start of the next delta. InUse matters only to scripted pointers.
        /// </summary>
        public bool Pressed, HasPosition, InUse;
        public GameObject? ScriptTarget;
    }

    /// <summary>
    /// In screen pixels, measured from the press position.
    /// </summary>
    const float DragThreshold = 8f;
    readonly Pointer mouse = new();
    readonly Pointer[] fingers = new Pointer[InputState.MaxTouches];
    readonly List<Pointer> scripted = new();
    readonly List<(GameObject go, int frame)> pendingReleases = new();
    /// <summary>
    /// Scratch for UpdateHover, refilled on each call.
    /// </summary>
    static readonly List<GameObject> chain = new();

    void ProcessPointers()
    {
        var input = SystemOf<InputSystem>.Get().State;
        if (input.RealTouchCount > 0)
        {
            // Fingers drive the UI; the mouse pointer leaves.
            if (mouse.HasPosition) Leave(mouse);
            for (int i = 0; i < input.RealTouchCount; i++)
            {
                var t = input.GetRealTouch(i);
                // Folds any finger id, negative ones included, into the fixed array; with 10
                // slots, id 23 would use slot 3.
                int slot = Math.Abs(t.FingerId) % fingers.Length;
                var p = fingers[slot] ??= new Pointer();
                p.Data.PointerId = t.FingerId;
                p.Data.Button = PointerButton.Left;
                bool down = t.Phase == TouchPhase.Began;
                bool up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                Step(p, t.Position, down, up, Vector2.Zero, true);
                // A lifted finger is over nothing, so its hover ends here, whereas the mouse keeps
                // hovering after its button is released.
                if (up) Leave(p);
            }
            return;
        }
        mouse.Data.PointerId = -1;
        mouse.Data.Button = PointerButton.Left;
        var pos = input.MouseFramePosition;
        bool pressed = input.GetMouseButtonDown(0);
        bool released = input.GetMouseButtonUp(0);
        Step(mouse, pos, pressed, released, input.MouseScrollDelta, false);
    }

    void Step(Pointer p, Vector2 pos, bool down, bool up, Vector2 scroll, bool touch)
    {
        var e = p.Data;
        e.Reset();
        // Measured before Position is overwritten. A pointer that has just arrived has no earlier
        // position, so its delta is zero rather than a jump.
        e.Delta = p.HasPosition ? pos - e.Position : Vector2.Zero;
        e.Position = pos;
        e.ScrollDelta = scroll;
        p.HasPosition = true;
        var hit = Raycast(pos);
        e.PointerCurrentRaycast = hit;
        UpdateHover(p, hit.GameObject);
        // The step that presses never drags. With down and up both true, press and release follow
        // each other in this one step, so a quick click is not lost.
        if (down) Press(p, hit.GameObject, hit);
        else if (p.Pressed && e.Delta != Vector2.Zero) Move(p);
        if (up && p.Pressed)
        {
            // Release where the pointer is now: a click needs the same handler under it as at the press.
            Release(p, FindHandler<IPointerClickHandler>(hit.GameObject));
        }
        // The wheel goes to the nearest handler upward, so a list can scroll while the pointer is
        // over one of its entries.
        if (scroll != Vector2.Zero && !touch && hit.GameObject is not null)
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(hit.GameObject), e, static (h, d) => h.OnScroll(d));
    }

    void Press(Pointer p, GameObject? target, RaycastResult hit)
    {
        var e = p.Data;
        e.PressPosition = e.Position;
        e.PointerPressRaycast = hit;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.Delta = Vector2.Zero;
        e.ClickTime = Time.UnscaledTime;
        e.RawPointerPress = target;
        var press = Execute<IPointerDownHandler>(FindHandler<IPointerDownHandler>(target), e, static (h, d) => h.OnPointerDown(d));
        var click = FindHandler<IPointerClickHandler>(target);
        // The object that took the down call owns the press; failing that, the nearest click
        // handler does. Release clicks only if this same object is the click handler under the
        // pointer.
        e.PointerPress = press ?? click;
        e.PointerDrag = FindHandler<IDragHandler>(target);
        p.Pressed = true;
    }

    void Move(Pointer p)
    {
        var e = p.Data;
        if (e.PointerDrag is null || !e.PointerDrag || !e.PointerDrag.activeInHierarchy) return;
        if (!e.Dragging)
        {
            // From a press at (100, 100), moving to (105, 105) is 7.07 pixels and starts nothing;
            // (106, 106) is 8.49 and begins the drag.
            if (e.UseDragThreshold && Vector2.Distance(e.Position, e.PressPosition) < DragThreshold) return;
            e.Dragging = true;
            Execute<IBeginDragHandler>(FindHandler<IBeginDragHandler>(e.PointerDrag), e, static (h, d) => h.OnBeginDrag(d));
            if (!ReferenceEquals(e.PointerDrag, e.PointerPress))
            {
                // Dragging something else (a list under a button) cancels the press.
                Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d));
                e.EligibleForClick = false;
                // With the press cleared, Release sends neither a second up call nor a click.
                e.PointerPress = null;
            }
        }
        // Also reached in the step that began the drag, so the first drag call follows the begin
        // call at once.
        Execute<IDragHandler>(e.PointerDrag, e, static (h, d) => h.OnDrag(d));
    }

    /// <summary>
    /// Sends up, then click, then end of drag. The pointer's fields are cleared only afterwards, so
    /// the handlers can still read them.
    /// </summary>
    void Release(Pointer p, GameObject? clickUnder)
    {
        var e = p.Data;
        Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d));
        // A drag does not rule out a click by itself: when the dragged and pressed objects are the
        // same, the press stays eligible.
        if (e.EligibleForClick && e.PointerPress is not null && ReferenceEquals(clickUnder, e.PointerPress))
        {
            e.ClickCount++;
            Execute<IPointerClickHandler>(e.PointerPress, e, static (h, d) => h.OnPointerClick(d));
        }
        if (e.Dragging && e.PointerDrag is not null)
            Execute<IEndDragHandler>(FindHandler<IEndDragHandler>(e.PointerDrag), e, static (h, d) => h.OnEndDrag(d));
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.RawPointerPress = null;
        p.Pressed = false;
    }

    /// <summary>
    /// Compares the new chain of ancestors with the old one and calls only the difference. Moving
    /// from B to C under the same parent A sends exit to B and enter to C, and nothing to A.
    /// </summary>
    void UpdateHover(Pointer p, GameObject? target)
    {
        chain.Clear();
        for (var t = target?.Transform; t is not null; t = t.parent) chain.Add(t.GameObject);
        var e = p.Data;
        for (int i = 0; i < p.Entered.Count; i++)
        {
            var old = p.Entered[i];
            if (chain.Contains(old)) continue;
            if (old) Execute<IPointerExitHandler>(old, e, static (h, d) => h.OnPointerExit(d));
        }
        // Enter calls run from the outermost ancestor inward, the reverse of the exit calls above.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            if (p.Entered.Contains(n)) continue;
            Execute<IPointerEnterHandler>(n, e, static (h, d) => h.OnPointerEnter(d));
        }
        p.Entered.Clear();
        p.Entered.AddRange(chain);
        e.PointerEnter = target;
    }

    void Leave(Pointer p)
    {
        // A null target gives an empty chain, so whatever was entered receives its exit call.
        UpdateHover(p, null);
        p.HasPosition = false;
    }

    /// <summary>The object, or its nearest ancestor, with a live component that handles T.</summary>
    internal static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        // Disabled and destroyed components are passed over, so an ancestor's handler can take the
        // event instead. A null start gives null.
        for (var t = go?.Transform; t is not null; t = t.parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check; it counts as live until
    /// destroyed.
    /// </summary>
    static bool IsLive(Component c) => !c.destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls every live handler of T on the object; returns the object when one was called.</summary>
    internal static GameObject? Execute<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || !go) return null;
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i])) continue;
            // Set before the call, so a handler that throws still counts as having taken the
            // event.
            any = true;
            // An exception is reported and contained here, so the remaining handlers run and the
            // caller finishes updating its pointer.
            try { call(h, e); }
            catch (Exception ex) { Runtime.Current.ReportException(comps[i], typeof(T).Name, ex); }
        }
        return any ? go : null;
    }

    // ---------------------------------------------------------------- scripted presses

    Pointer ScriptPointer(GameObject go)
    {
        // An object already held keeps its pointer; otherwise a free one is reused, and a new one
        // is made only when none is free.
        foreach (var p in scripted) if (p.InUse && ReferenceEquals(p.ScriptTarget, go)) return p;
        foreach (var p in scripted) if (!p.InUse) { p.InUse = true; p.ScriptTarget = go; return p; }
        var n = new Pointer { InUse = true, ScriptTarget = go };
        // Ids run -100, -101 and so on, clear of the mouse's -1.
        n.Data.PointerId = -100 - scripted.Count;
        scripted.Add(n);
        return n;
    }

    /// <summary>Presses a UI object as a finger on it would (it need not be the topmost there).</summary>
    public void PressObject(GameObject go)
    {
        var p = ScriptPointer(go);
        // Pressing an object that is already held does nothing until it is released.
        if (p.Pressed) return;
        var rt = go.GetComponent<RectTransform>();
        var pos = rt?.ScreenRect.Center ?? Vector2.Zero;
        var e = p.Data;
        e.Reset();
        e.Position = pos;
        e.Delta = Vector2.Zero;
        p.HasPosition = true;
        // The hit is made up rather than ray cast, which is why a covered object can be pressed.
        var hit = new RaycastResult { GameObject = go, Graphic = go.GetComponent<Graphic>(), ScreenPosition = pos };
        e.PointerCurrentRaycast = hit;
        UpdateHover(p, go);
        Press(p, go, hit);
    }

    public void ReleaseObject(GameObject go)
    {
        Pointer? p = null;
        foreach (var s in scripted) if (s.InUse && ReferenceEquals(s.ScriptTarget, go)) p = s;
        if (p is null) return;
        // The click handler is sought from the object itself, not from what lies at its position,
        // so covering graphics do not prevent the click.
        if (p.Pressed) Release(p, FindHandler<IPointerClickHandler>(go));
        Leave(p);
        p.InUse = false;
        p.ScriptTarget = null;
    }

    /// <summary>Presses now and releases at the start of the next frame, so both edges are seen.</summary>
    /// <summary>Presses now and releases in the next frame, also when the click comes inside a frame before input
    /// sampling (an automation script), so that frame sees the press.</summary>
    public void ClickObject(GameObject go)
    {
        PressObject(go);
        // The frame number holds the release back: a press made in frame 10 is released at the
        // start of frame 11.
        pendingReleases.Add((go, Runtime.Clock.frameCount));
    }

    void RunQueuedReleases()
    {
        if (pendingReleases.Count == 0) return;
        int now = Runtime.Clock.frameCount;
        // Runs backward so that RemoveAt does not shift entries still to be visited.
        for (int i = pendingReleases.Count - 1; i >= 0; i--)
        {
            var (go, frame) = pendingReleases[i];
            if (frame >= now) continue;
            // Removed before the release runs, because a click handler may queue another click on
            // this same list.
            pendingReleases.RemoveAt(i);
            if (go) ReleaseObject(go);
        }
    }

    public override void OnSceneUnloaded(Scene scene)
    {
        // Pointers whose target went with the scene are freed without up or exit calls, as nothing
        // is left to receive them.
        foreach (var p in scripted)
            if (p.InUse && (p.ScriptTarget is null || !p.ScriptTarget)) { p.InUse = false; p.Pressed = false; p.Entered.Clear(); }
        mouse.Entered.RemoveAll(static g => !g);
    }
}
