using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>What argument a call wired in scene data passes.</summary>
public enum PersistentArgument { Void, Int, Float, String, Bool, Object, Dynamic }

/// <summary>A call wired in scene data: a method by name on a target, with a constant argument or the event's own value.</summary>
public sealed class PersistentCall
{
    public Object? Target;
    public string Method = "";
    public PersistentArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public string? StringArgument;
    public bool BoolArgument;
    public Object? ObjectArgument;

    [NonSerialized] MethodInfo? cached;
    [NonSerialized] object? cachedOn;
    [NonSerialized] bool reported;
    [NonSerialized] object?[]? constArgs;
    [NonSerialized] MethodInfo? argsFor;

    internal void Invoke(object? dynamicValue)
    {
        if (!Object.IsAlive(Target) || string.IsNullOrEmpty(Method)) return;
        var (receiver, m) = Resolve(dynamicValue);
        if (m is null || receiver is null)
        {
            if (!reported) Debug.LogError("UI event: no method {0} for a {1} argument on {2}", Method, Argument, Target!.Name);
            reported = true;
            return;
        }
        object?[]? args;
        if (Argument == PersistentArgument.Dynamic) args = m.GetParameters().Length == 0 ? null : [dynamicValue];
        else
        {
            // The argument is a constant: box it once, not on every call.
            if (!ReferenceEquals(argsFor, m))
            {
                object? arg = Argument switch
                {
                    PersistentArgument.Int => IntArgument,
                    PersistentArgument.Float => FloatArgument,
                    PersistentArgument.String => StringArgument ?? "",
                    PersistentArgument.Bool => BoolArgument,
                    PersistentArgument.Object => Object.IsAlive(ObjectArgument) ? ObjectArgument : null,
                    _ => null,
                };
                constArgs = m.GetParameters().Length == 0 ? null : [arg];
                argsFor = m;
            }
            args = constArgs;
        }
        try
        {
            m.Invoke(receiver, args);
        }
        catch (TargetInvocationException e)
        {
            if (receiver is Component c) Runtime.Current.ReportException(c, Method, e.InnerException ?? e);
            else Debug.LogException(e.InnerException ?? e);
        }
    }

    (object?, MethodInfo?) Resolve(object? dynamicValue)
    {
        if (cached is not null && cachedOn is not null && (cachedOn is not Object o || Object.IsAlive(o))) return (cachedOn, cached);
        var want = Argument switch
        {
            PersistentArgument.Void => null,
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Bool => typeof(bool),
            PersistentArgument.Object => ObjectArgument?.GetType() ?? typeof(Object),
            _ => dynamicValue?.GetType(),
        };
        // A game object target answers with its own methods (SetActive) or those of its components.
        if (Target is GameObject go)
        {
            var m = Find(typeof(GameObject), want);
            if (m is not null) return Remember(go, m);
            foreach (var c in go.AllComponents)
            {
                m = Find(c.GetType(), want);
                if (m is not null) return Remember(c, m);
            }
            return (null, null);
        }
        var found = Find(Target!.GetType(), want);
        return found is null ? (null, null) : Remember(Target, found);
    }

    (object?, MethodInfo?) Remember(object on, MethodInfo m)
    {
        cachedOn = on;
        cached = m;
        return (on, m);
    }

    MethodInfo? Find(Type t, Type? want)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? fallback = null;
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
            foreach (var m in c.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != Method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (want is null) { if (ps.Length == 0) return m; continue; }
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (pt == want) return m;
                if (pt.IsAssignableFrom(want)) fallback ??= m;
            }
        // A property setter named like the method ("Interactable") also answers.
        if (fallback is null && want is not null)
        {
            var prop = t.GetProperty(Method, flags);
            if (prop?.SetMethod is { } set && prop.PropertyType.IsAssignableFrom(want)) fallback = set;
        }
        return fallback;
    }
}

/// <summary>Base of UI events: the calls wired in scene data, invoked before runtime listeners.</summary>
public abstract class UiEventBase
{
    public List<PersistentCall> Calls = new();

    public int PersistentCallCount => Calls.Count;

    public UiEventBase AddCall(Object target, string method)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = PersistentArgument.Void });
        return this;
    }

    public UiEventBase AddCall(Object target, string method, int value)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = PersistentArgument.Int, IntArgument = value });
        return this;
    }

    public UiEventBase AddCall(Object target, string method, float value)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = PersistentArgument.Float, FloatArgument = value });
        return this;
    }

    public UiEventBase AddCall(Object target, string method, string value)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = PersistentArgument.String, StringArgument = value });
        return this;
    }

    public UiEventBase AddCall(Object target, string method, bool value)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = PersistentArgument.Bool, BoolArgument = value });
        return this;
    }

    public UiEventBase AddCall(Object target, string method, Object? value)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = PersistentArgument.Object, ObjectArgument = value });
        return this;
    }

    /// <summary>A call that receives the event's own value (the slider's value, the toggle's state).</summary>
    public UiEventBase AddDynamicCall(Object target, string method)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = PersistentArgument.Dynamic });
        return this;
    }

    protected void InvokePersistent(object? value)
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke(value);
    }

    protected static void Report(Exception e) => Debug.LogException(e);
}

/// <summary>An event without a value (a button's click).</summary>
public sealed class UiEvent : UiEventBase
{
    Action? listeners;

    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;

    public void Invoke()
    {
        InvokePersistent(null);
        var l = listeners;
        if (l is null) return;
        foreach (Action a in l.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with a value.</summary>
public sealed class UiEvent<T> : UiEventBase
{
    Action<T>? listeners;

    public void AddListener(Action<T> a) => listeners += a;
    public void RemoveListener(Action<T> a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;

    public void Invoke(T value)
    {
        InvokePersistent(value);
        var l = listeners;
        if (l is null) return;
        foreach (Action<T> a in l.GetInvocationList())
        {
            try { a(value); }
            catch (Exception e) { Report(e); }
        }
    }
}

// ---------------------------------------------------------------- pointer events

public enum PointerButton { Left, Right, Middle }

/// <summary>What a UI ray cast at a screen point hit.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Vector2 ScreenPosition;
    public int SortingOrder;
    /// <summary>0 for the topmost hit.</summary>
    public int Index;
    public float Distance;

    public readonly bool IsValid => GameObject is not null;
}

/// <summary>One pointer (mouse or finger) as UI handlers see it.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem = null) { }

    public int PointerId;
    public PointerButton Button;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public int ClickCount;
    public float ClickTime;
    public bool Dragging;
    public bool EligibleForClick;
    public bool UseDragThreshold = true;
    public GameObject? PointerEnter;
    public GameObject? PointerPress;
    public GameObject? RawPointerPress;
    public GameObject? PointerDrag;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public bool Used { get; private set; }

    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, BeginDrag, EndDrag }

/// <summary>One kind of pointer event and the calls it makes.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId;
    public UiEvent<PointerEventData> Callback = new();
}

/// <summary>Calls wired in scene data for pointer events on its object (hold-to-act buttons).</summary>
public sealed class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<EventTriggerEntry> Triggers = new();

    /// <summary>The entry for an event kind, made when missing.</summary>
    public EventTriggerEntry Entry(EventTriggerType type)
    {
        foreach (var e in Triggers) if (e.EventId == type) return e;
        var n = new EventTriggerEntry { EventId = type };
        Triggers.Add(n);
        return n;
    }

    void Fire(EventTriggerType type, PointerEventData e)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == type) Triggers[i].Callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
}

/// <summary>
/// The scene's UI event system. Pointer events run whether or not one exists; this component answers
/// ray casts at screen points and which object is selected.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    /// <summary>The first enabled event system, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var list = SystemOf<UiSystem>.Get().EventSystems;
            for (int i = 0; i < list.Count; i++) if (list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }

    public GameObject? CurrentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? go) => CurrentSelectedGameObject = go;

    /// <summary>Whether the mouse (or the given finger) is over a UI element that takes clicks.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => SystemOf<UiSystem>.Get().IsPointerOver(pointerId);

    /// <summary>Every UI element under the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => SystemOf<UiSystem>.Get().RaycastAll(data.Position, results);

    /// <summary>Presses a UI object as a finger on it would, until <see cref="ReleaseObject"/>.</summary>
    public static void PressObject(GameObject go) => SystemOf<UiSystem>.Get().PressObject(go);

    public static void ReleaseObject(GameObject go) => SystemOf<UiSystem>.Get().ReleaseObject(go);

    /// <summary>Presses now and releases at the start of the next frame.</summary>
    public static void ClickObject(GameObject go) => SystemOf<UiSystem>.Get().ClickObject(go);

    /// <summary>Whether any UI element that takes clicks lies under this screen point.</summary>
    public static bool IsScreenPointOverUi(Vector2 screen) => SystemOf<UiSystem>.Get().Raycast(screen).IsValid;

    internal override void OnInternalEnable()
    {
        SystemOf<UiSystem>.Get().EventSystems.Add(this);
        base.OnInternalEnable();
    }

    internal override void OnInternalDisable()
    {
        SystemOf<UiSystem>.Get().EventSystems.Remove(this);
        base.OnInternalDisable();
    }
}

/// <summary>Marks the event system's desktop input; the engine reads mouse, touch and keys itself.</summary>
public sealed class StandaloneInputModule : UIBehaviour
{
}
