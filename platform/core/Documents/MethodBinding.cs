using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Korvane.Platform;

/// <summary>
/// A call written in a document: a public method of a component on a target object, with an
/// optional constant argument (int, float, string or bool). Buttons and animation events hold
/// these. The document loader checks the method when the document loads and sets
/// <see cref="Receiver"/>; cloning an object tree remaps the receiver to the copy.
/// </summary>
public sealed class MethodBinding
{
    /// <summary>Id of the target object in its document (informational once resolved).</summary>
    public string Target = "";
    /// <summary>Component type name on the target (short or full); "GameObject" for the object itself.</summary>
    public string Component = "";
    public string Method = "";
    /// <summary>The constant argument: null (no argument), int, float, string or bool.</summary>
    public object? Argument;
    /// <summary>The component (or object) whose method is called.</summary>
    public EngineObject? Receiver;

    private MethodInfo? _method;
    private object?[]? _args;
    private EngineObject? _resolvedFor;

    public MethodBinding() { }

    /// <summary>A binding made in code: a public method of a component, with an optional constant argument.</summary>
    public static MethodBinding To(EngineObject receiver, string method, object? argument = null)
    {
        var b = new MethodBinding
        {
            Receiver = receiver,
            Component = receiver is GameObject ? "GameObject" : receiver.GetType().FullName ?? "",
            Method = method,
            Argument = argument,
        };
        b.Resolve();
        return b;
    }

    /// <summary>Calls the method. A receiver that is gone (destroyed or never set) is skipped; returns whether a call was made.</summary>
    public bool Invoke()
    {
        if (!Receiver.Alive()) return false;
        var m = Resolve();
        try { m.Invoke(Receiver, _args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    /// <summary>Calls each binding in order (a button's or an animation event's list); bindings whose receiver is gone are skipped.</summary>
    public static void InvokeAll(IReadOnlyList<MethodBinding>? bindings)
    {
        if (bindings is null) return;
        for (int i = 0; i < bindings.Count; i++) bindings[i]?.Invoke();
    }

    /// <summary>Finds the method on the receiver; throws <see cref="InvalidOperationException"/> when it has none that takes the argument.</summary>
    public MethodInfo Resolve()
    {
        if (_method is not null && ReferenceEquals(_resolvedFor, Receiver)) return _method;
        if (Receiver is null) throw new InvalidOperationException($"binding {this} has no receiver");
        if (!TryFind(Receiver.GetType(), Method, Argument, out var m, out var arg, out var error))
            throw new InvalidOperationException(error);
        _method = m;
        _args = m.GetParameters().Length == 0 ? [] : [arg];
        _resolvedFor = Receiver;
        return m;
    }

    public override string ToString() =>
        $"{(Component.Length > 0 ? Component : Receiver?.GetType().Name)}.{Method}({Argument switch { null => "", string s => $"\"{s}\"", bool v => v ? "true" : "false", var v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) }})";

    /// <summary>
    /// The one rule for what a document may call, shared by method bindings, UI event bindings and
    /// clip events: on an object, only <see cref="GameObject.SetActive"/>; on a component, a public
    /// instance method declared on its type or a base below <see cref="Platform.Component"/>, not
    /// on <see cref="Transform"/>, and neither a property accessor nor generic.
    /// </summary>
    public static bool Bindable(MethodInfo m) =>
        m.IsPublic && !m.IsStatic && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType is { } d
        && (d == typeof(GameObject)
            ? m.Name == nameof(GameObject.SetActive)
            : d.IsSubclassOf(typeof(Platform.Component)) && !typeof(Transform).IsAssignableFrom(d));

    private static List<MethodInfo>? Candidates(Type receiverType, string method, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(method)) { error = "no method given"; return null; }
        if (receiverType != typeof(GameObject) && !typeof(Platform.Component).IsAssignableFrom(receiverType))
        {
            error = $"{receiverType.Name} is not a component";
            return null;
        }
        var list = new List<MethodInfo>();
        foreach (var m in receiverType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == method && Bindable(m)) list.Add(m);
        if (list.Count == 0) { error = $"unknown method '{method}' on {receiverType.FullName}"; return null; }
        return list;
    }

    /// <summary>
    /// Looks for a bindable method (see <see cref="Bindable"/>) that takes no argument, or one
    /// argument the constant converts to (an exact parameter type first).
    /// </summary>
    public static bool TryFind(Type receiverType, string method, object? argument, out MethodInfo found, out object? converted, out string error)
    {
        found = null!;
        converted = null;
        var list = Candidates(receiverType, method, out error);
        if (list is null) return false;
        foreach (var exact in new[] { true, false })
            foreach (var m in list)
            {
                var ps = m.GetParameters();
                if (argument is null && ps.Length == 0) { found = m; return true; }
                if (argument is null || ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (exact ? pt == argument.GetType() : TryConvert(argument, pt, out _))
                {
                    TryConvert(argument, pt, out converted);
                    found = m;
                    return true;
                }
            }
        error = argument is null
            ? $"method '{method}' on {receiverType.FullName} needs an argument"
            : $"method '{method}' on {receiverType.FullName} takes no argument of type {argument.GetType().Name}";
        return false;
    }

    /// <summary>Looks for a bindable method taking exactly one parameter of an event's value type.</summary>
    public static bool TryFindForValue(Type receiverType, string method, Type valueType, out MethodInfo found, out string error)
    {
        found = null!;
        var list = Candidates(receiverType, method, out error);
        if (list is null) return false;
        foreach (var m in list)
            if (m.GetParameters() is [var p] && p.ParameterType == valueType) { found = m; return true; }
        error = $"method '{method}' on {receiverType.FullName} takes no {valueType.Name}, the event's value";
        return false;
    }

    /// <summary>Whether a component of this type answers to a type name: its own or a base's, short or full.</summary>
    public static bool Answers(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Platform.Component); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        return false;
    }

    /// <summary>
    /// What a call by names reaches on an object, by the rule of <see cref="Bindable"/>: "GameObject"
    /// names the object itself, another name its first component of that type (or of a type derived
    /// from it), an empty name any of its components. With a value type, the method takes the
    /// event's value; else the constant (none for no argument).
    /// </summary>
    public static bool TryFindOn(GameObject target, string component, string method, object? constant, Type? valueType, Component? skip,
        out EngineObject receiver, out MethodInfo found, out object? converted)
    {
        converted = null;
        if (component == nameof(GameObject))
        {
            receiver = target;
            return TryFindOn(typeof(GameObject), method, constant, valueType, out found, out converted);
        }
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed || c == skip || c is Transform || (component.Length > 0 && !Answers(c.GetType(), component))) continue;
            if (!TryFindOn(c.GetType(), method, constant, valueType, out found, out converted)) continue;
            receiver = c;
            return true;
        }
        receiver = null!;
        found = null!;
        return false;
    }

    /// <summary>The same lookup on one receiver type.</summary>
    public static bool TryFindOn(Type type, string method, object? constant, Type? valueType, out MethodInfo found, out object? converted)
    {
        converted = null;
        return valueType is null
            ? TryFind(type, method, constant, out found, out converted, out _)
            : TryFindForValue(type, method, valueType, out found, out _);
    }

    /// <summary>Converts a constant (int, long, float, double, string, bool) to a parameter type.</summary>
    public static bool TryConvert(object value, Type target, out object? result)
    {
        result = null;
        switch (value)
        {
            case bool b when target == typeof(bool): result = b; return true;
            case string s when target == typeof(string): result = s; return true;
            case string s when target.IsEnum:
                if (Enum.TryParse(target, s, false, out var e) && Enum.IsDefined(target, e!)) { result = e; return true; }
                return false;
            case int or long:
            {
                long l = Convert.ToInt64(value);
                if (target == typeof(int) && l is >= int.MinValue and <= int.MaxValue) { result = (int)l; return true; }
                if (target == typeof(long)) { result = l; return true; }
                if (target == typeof(float)) { result = (float)l; return true; }
                if (target == typeof(double)) { result = (double)l; return true; }
                if (target.IsEnum) { result = Enum.ToObject(target, l); return Enum.IsDefined(target, result); }
                return false;
            }
            case float or double:
            {
                double d = Convert.ToDouble(value);
                if (target == typeof(float)) { result = (float)d; return true; }
                if (target == typeof(double)) { result = d; return true; }
                return false;
            }
        }
        return false;
    }
}
