using System.Reflection;

namespace Korvane.Platform;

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
