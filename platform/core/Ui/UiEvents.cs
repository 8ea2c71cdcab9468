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
/// target object, by component type name and method name, with a constant argument (or the event's
/// value). It resolves only among the components on the target object.
/// </summary>
public sealed class UiCall
{
    public GameObject? Target;
    /// <summary>Type name of the component on the target (short or full name).</summary>
    public string Component = "";
    public string Method = "";
    public UiArgument Argument;
    public int IntValue;
    public float FloatValue;
    public string StringValue = "";
    public bool BoolValue;

    private Component? _resolvedOn;
    private MethodInfo? _method;
    private bool _reported;

    internal void Invoke(object? dynamicValue, Type? dynamicType)
    {
        if (!Target.Alive()) { Report("its target object is missing or destroyed"); return; }
        if (_method is null || !_resolvedOn.Alive() || _resolvedOn!.GameObject != Target) Resolve(dynamicType);
        if (_method is null || _resolvedOn is null) return;
        object?[] args = Argument switch
        {
            UiArgument.None => [],
            UiArgument.Int => [IntValue],
            UiArgument.Float => [FloatValue],
            UiArgument.String => [StringValue],
            UiArgument.Bool => [BoolValue],
            _ => [dynamicValue],
        };
        _method.Invoke(_resolvedOn, args);
    }

    private void Resolve(Type? dynamicType)
    {
        _method = null; _resolvedOn = null;
        Type? argType = Argument switch
        {
            UiArgument.None => null, UiArgument.Int => typeof(int), UiArgument.Float => typeof(float),
            UiArgument.String => typeof(string), UiArgument.Bool => typeof(bool), _ => dynamicType,
        };
        if (Argument == UiArgument.Dynamic && dynamicType is null) { Report("the event carries no value for a dynamic argument"); return; }
        (_resolvedOn, _method) = UiDispatch.FindMethod(Target!, Component, Method, argType, skip: null);
        if (_method is not null) return;
        Report($"no public method {Method}({argType?.Name}) on a component {(Component.Length > 0 ? Component : "")} of it");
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

    /// <summary>
    /// The first component on the target (of the named type, or any when none is named) with a
    /// bindable public method of that name taking exactly the argument type (none for no argument).
    /// </summary>
    public static (Component? Receiver, MethodInfo? Method) FindMethod(GameObject target, string component, string method, Type? argType, Component? skip)
    {
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed || c == skip) continue;
            var t = c.GetType();
            if (component.Length > 0 && t.Name != component && t.FullName != component) continue;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != method || m.IsGenericMethodDefinition || m.IsSpecialName || !Bindable(m)) continue;
                var ps = m.GetParameters();
                if (argType is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == argType) return (c, m);
            }
        }
        return (null, null);
    }

    /// <summary>Methods a scene may bind: those of the component's own type and its bases below the engine's component base.</summary>
    public static bool Bindable(MethodInfo m) =>
        m.DeclaringType is { } t && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component);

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
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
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
                try { call((c as T)!); }
                catch (Exception e) { Log.Error($"{typeof(T).Name} of {c.GetType().Name} on '{c.Name}' failed: {e}"); }
            }
        }
        finally { Scratch.RemoveRange(start, end - start); }
        return end > start;
    }
}
