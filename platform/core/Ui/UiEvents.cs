using System.Numerics;
using System.Reflection;

namespace Korvane.Platform;

/// <summary>One pointer's state as the UI sees it, passed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The camera of the canvas the press hit (none for overlay canvases).</summary>
    public Camera? PressEventCamera;
    /// <summary>The camera of the canvas now under the pointer.</summary>
    public Camera? EnterEventCamera;
    /// <summary>A drag begins only once the pointer has moved the threshold from the press; a handler of the moment before a drag may switch it off.</summary>
    public bool UseDragThreshold = true;
    public bool Dragging;
    public bool EligibleForClick;
    public GameObject? PointerPress;
    public GameObject? RawPointerPress;
    public GameObject? PointerDrag;
    /// <summary>The element hit under the pointer this frame.</summary>
    public GameObject? PointerCurrentRaycast;
    public Canvas? CurrentCanvas;
    public float ClickTime;
    public int ClickCount;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used;

    public void Use() => Used = true;

    /// <summary>Back to the state of a new pointer with this id, so one record can serve the presses of a finger one after another.</summary>
    internal void Reset(int pointerId)
    {
        PointerId = pointerId;
        Position = Delta = PressPosition = Vector2.Zero;
        PressEventCamera = EnterEventCamera = null;
        UseDragThreshold = true;
        Dragging = EligibleForClick = Used = false;
        PointerPress = RawPointerPress = PointerDrag = PointerCurrentRaycast = null;
        CurrentCanvas = null;
        ClickTime = 0;
        ClickCount = 0;
    }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>An element that gains or loses the keyboard focus.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

public enum UiArgument { None, Int, Float, String, Bool, /** the event's own value */ Dynamic }

/// <summary>
/// A persistent binding of a UI event authored in a scene document: a method of a component on a
/// target object (or <see cref="GameObject.SetActive"/> of the object itself), by component type
/// name and method name, with a constant argument or the event's value. What it may call follows
/// <see cref="MethodBinding.Bindable"/>, the rule the document loader checks it by.
/// </summary>
public sealed class UiCall
{
    public GameObject? Target;
    /// <summary>Type name of the component on the target (short or full, its own or a base's), "GameObject" for the object itself, empty for any component.</summary>
    public string Component = "";
    public string Method = "";
    public UiArgument Argument;
    public int IntValue;
    public float FloatValue;
    public string StringValue = "";
    public bool BoolValue;
    /// <summary>The receiver the document loader checked the call against; found by name when unset or gone.</summary>
    public EngineObject? Receiver;

    private EngineObject? _resolvedOn;
    private MethodInfo? _method;
    private object?[] _args = [];
    private bool _reported;

    internal void Invoke(object? dynamicValue, Type? dynamicType)
    {
        if (!Target.Alive()) { Report("its target object is missing or destroyed"); return; }
        if (_method is null || !_resolvedOn.Alive() || ObjectOf(_resolvedOn) != Target) Resolve(dynamicType);
        if (_method is null || _resolvedOn is null) return;
        if (Argument == UiArgument.Dynamic) _args[0] = dynamicValue;
        _method.Invoke(_resolvedOn, _args);
    }

    private static GameObject? ObjectOf(EngineObject? o) => o switch { GameObject go => go, Platform.Component c => c.GameObject, _ => null };

    private object? Constant => Argument switch
    {
        UiArgument.Int => IntValue, UiArgument.Float => FloatValue, UiArgument.String => StringValue, UiArgument.Bool => BoolValue, _ => null,
    };

    private void Resolve(Type? dynamicType)
    {
        _method = null; _resolvedOn = null;
        bool dynamic = Argument == UiArgument.Dynamic;
        if (dynamic && dynamicType is null) { Report("the event carries no value for a dynamic argument"); return; }
        var valueType = dynamic ? dynamicType : null;
        object? converted;
        if (Receiver.Alive() && ObjectOf(Receiver) == Target && MethodBinding.TryFindOn(Receiver!.GetType(), Method, Constant, valueType, out var m, out converted))
            (_resolvedOn, _method) = (Receiver, m);
        else if (MethodBinding.TryFindOn(Target!, Component, Method, Constant, valueType, null, out var on, out m, out converted))
            (_resolvedOn, _method) = (on, m);
        else
        {
            Report($"no method {Method}({(dynamic ? dynamicType!.Name : Constant?.GetType().Name)}) that a scene may call on {(Component.Length > 0 ? Component : "a component")} of it");
            return;
        }
        _args = _method.GetParameters().Length == 0 ? [] : [converted];
    }

    private void Report(string why)
    {
        if (_reported) return;
        _reported = true;
        Log.Error($"UI event binding {Component}.{Method} on '{(Target.Alive() ? Target!.Name : "?")}' not called: {why}");
    }
}

/// <summary>A UI event without a value: persistent bindings from the scene, then listeners added in code.</summary>
public class UiEvent
{
    public List<UiCall> Calls = new();
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// <summary>Removes the listeners added in code; the scene's bindings stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var c in Calls) UiDispatch.Guard(() => c.Invoke(null, null));
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) UiDispatch.Guard(l);
    }
}

/// <summary>A UI event carrying a value (a slider's value, a toggle's state, a text, an index).</summary>
public class UiEvent<T>
{
    public List<UiCall> Calls = new();
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var c in Calls) UiDispatch.Guard(() => c.Invoke(value, typeof(T)));
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) UiDispatch.Guard(() => l(value));
    }
}

/// <summary>Runs UI handlers so that one failing handler is logged and the others still run.</summary>
internal static class UiDispatch
{
    public static void Guard(Action a)
    {
        try { a(); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { Log.Error($"UI handler failed: {e.InnerException}"); }
        catch (Exception e) { Log.Error($"UI handler failed: {e}"); }
    }

    private static readonly List<Component> Scratch = new();

    /// <summary>The object at or above <paramref name="from"/> with an active handler of the kind.</summary>
    public static GameObject? HandlerOf<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every active handler of the kind on the object; false when it has none.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class =>
        Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>
    /// As <see cref="Execute{T}(GameObject?, Action{T})"/>, the argument handed to each call: with a
    /// static lambda the pointer events of every frame make no closure.
    /// </summary>
    public static bool Execute<T, TArg>(GameObject? target, TArg arg, Action<T, TArg> call) where T : class
    {
        if (!target.Alive()) return false;
        int start = Scratch.Count;
        var all = target!.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T && all[i].IsActiveAndEnabled) Scratch.Add(all[i]);
        int end = Scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = Scratch[i];
                if (!c.IsActiveAndEnabled) continue;
                try { call((c as T)!, arg); }
                catch (Exception e) { Log.Error($"{typeof(T).Name} of {c.GetType().Name} on '{c.Name}' failed: {e}"); }
            }
        }
        finally { Scratch.RemoveRange(start, end - start); }
        return end > start;
    }
}
