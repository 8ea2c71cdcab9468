/*
 * Turns the JSON that points at objects or names methods into Producers, delegates that run later
 * against a BuildState to give the finished value. Work is split in two: reading the JSON resolves
 * ids and checks types and methods, throwing Fail with the file and JSON path, and the returned
 * delegate then maps plan nodes to live objects. Ids are looked up in plan.Objects and
 * plan.Components, so both must be filled before these methods run. UI events go through
 * UiCallValue to BindingValue, and MethodBinding decides which methods may be called.
 * CheckClipEvents builds nothing and only throws.
 */
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>References between a document's objects and components, method bindings, UI events and clip events, all checked at load.</summary>
public sealed partial class SceneDocumentSource
{
    /// <summary>
    /// A reference: "id" (an object of this document, or one of its components) or
    /// {"template": "id"}. For a component-typed field an object id gives that object's
    /// component of the field's type.
    /// </summary>
    private Producer ReferenceValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        // The object must hold "template" and nothing else; with a second key it falls through to
        // the "expected an id" failure below.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out var tid) && tid.ValueKind == JsonValueKind.String && e.EnumerateObject().Count() == 1)
        {
            // The template's root is fetched while loading, so the component can be checked at
            // once and the delegates ignore the build state: each build gets this same root or
            // component, not a copy.
            var root = Template(tid.GetString()!);
            if (t == typeof(GameObject)) return _ => root;
            var c = t == typeof(Transform) ? root.Transform : root.GetComponent(t);
            if (c is null) throw Fail(plan.File, path, $"template '{tid.GetString()}' has no {t.FullName} on its root");
            return _ => c;
        }
        if (e.ValueKind != JsonValueKind.String) throw Fail(plan.File, path, "expected an id or {\"template\": id}");
        var id = e.GetString()!;
        // Objects are tried before components, so an id present in both tables means the object.
        // The delegates capture the plan node, not a live object, which lets one plan serve
        // several builds.
        if (plan.Objects.TryGetValue(id, out var obj))
        {
            if (t == typeof(GameObject)) return s => s.Objects[obj];
            if (t == typeof(Transform)) return s => s.Objects[obj].Transform;
            // Checked on the plan node because no live object exists yet; without it a wrong id
            // would surface only as a null from GetComponent during a build.
            if (!Carries(obj, t)) throw Fail(plan.File, path, $"'{id}' has no component of type {t.FullName}");
            return s => s.Objects[obj].GetComponent(t);
        }
        if (plan.Components.TryGetValue(id, out var comp))
        {
            if (t == typeof(GameObject)) return s => s.Components[comp].GameObject;
            if (t == typeof(Transform)) return s => s.Components[comp].Transform;
            // A component id picks that exact component, which matters when its object has two of
            // one type. A field of a base type accepts a derived component.
            if (!t.IsAssignableFrom(comp.Type)) throw Fail(plan.File, path, $"'{id}' is a {comp.Type.FullName}, not a {t.FullName}");
            return s => s.Components[comp];
        }
        throw Fail(plan.File, path, $"unknown id '{id}'");
    }

    /// <summary>
    /// The names come from MethodBinding's own members, so renaming one there changes the document
    /// format. Matching is case-sensitive: "target" is refused.
    /// </summary>
    private static readonly HashSet<string> BindingKeys = [nameof(MethodBinding.Target), nameof(MethodBinding.Component), nameof(MethodBinding.Method), nameof(MethodBinding.Argument)];

    /// <summary>A method binding; with an event's value type, its method must take that value in place of a constant.</summary>
    private Producer BindingValue(DocPlan plan, JsonElement e, string path, Type? eventValue = null)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected a binding {\"Target\", \"Component\", \"Method\", \"Argument\"}");
        foreach (var p in e.EnumerateObject())
            if (!BindingKeys.Contains(p.Name)) throw Fail(plan.File, Join(path, p.Name), "unknown binding key (Target, Component, Method, Argument)");
        // Missing, non-string and empty values fail alike, with the path of the key concerned.
        string Str(string key)
        {
            if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                throw Fail(plan.File, Join(path, key), "expected a non-empty string");
            return v.GetString()!;
        }
        var target = Str(nameof(MethodBinding.Target));
        var compName = Str(nameof(MethodBinding.Component));
        var method = Str(nameof(MethodBinding.Method));
        object? arg = null;
        if (e.TryGetProperty(nameof(MethodBinding.Argument), out var a))
        {
            // The JSON form decides the constant's type: 3 becomes an int, while 3.0 or 3000000000
            // fails TryGetInt32 and becomes a float. An int can still bind to a float parameter,
            // but a float is not converted to an int one. An explicit null equals a missing
            // Argument.
            arg = a.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => a.GetString(),
                JsonValueKind.Number when a.TryGetInt32(out var i) => i,
                JsonValueKind.Number => (float)Number(plan, a, Join(path, nameof(MethodBinding.Argument))),
                _ => throw Fail(plan.File, Join(path, nameof(MethodBinding.Argument)), "expected a constant: a number, a string, true or false"),
            };
        }
        Type type;
        // "GameObject" is matched before the registry, which holds only component types. The
        // registry also leaves out Transform, so a binding cannot name it.
        if (compName == nameof(GameObject)) type = typeof(GameObject);
        else if (!Registry.TryResolve(compName, out type, out var error)) throw Fail(plan.File, Join(path, nameof(MethodBinding.Component)), error);
        // Kept as a delegate because the receiver exists only once a build has created the
        // objects.
        Func<BuildState, EngineObject?> receiver;
        if (plan.Objects.TryGetValue(target, out var obj))
        {
            if (type != typeof(GameObject) && !Carries(obj, type)) throw Fail(plan.File, Join(path, nameof(MethodBinding.Target)), $"'{target}' has no {type.FullName}");
            receiver = type == typeof(GameObject) ? s => s.Objects[obj] : s => s.Objects[obj].GetComponent(type);
        }
        else if (plan.Components.TryGetValue(target, out var comp))
        {
            // The named type may be a base of the component's type, but the method is then
            // searched on the named type, so one declared only on the derived class is refused.
            if (type != typeof(GameObject) && !type.IsAssignableFrom(comp.Type)) throw Fail(plan.File, Join(path, nameof(MethodBinding.Target)), $"'{target}' is a {comp.Type.FullName}, not a {type.FullName}");
            receiver = type == typeof(GameObject) ? s => s.Components[comp].GameObject : s => s.Components[comp];
        }
        else throw Fail(plan.File, Join(path, nameof(MethodBinding.Target)), $"unknown id '{target}'");
        var methodPath = Join(path, nameof(MethodBinding.Method));
        // With an event value the method must have exactly one parameter of exactly that type,
        // without conversion; otherwise the constant may be converted. Both branches set the
        // reason in why.
        if (eventValue is not null ? !MethodBinding.TryFindForValue(type, method, eventValue, out _, out var why) : !MethodBinding.TryFind(type, method, arg, out _, out _, out why))
            throw Fail(plan.File, methodPath, why);
        // Each build gets its own binding, since the receiver differs per build. The method found
        // by the check is not kept; MethodBinding looks it up again on the receiver's runtime type
        // when first invoked.
        return s => new MethodBinding { Target = target, Component = compName, Method = method, Argument = arg, Receiver = receiver(s) };
    }

    /// <summary>
    /// A UI event: <c>{"Calls": [binding, ...]}</c>. Each call is written like a method binding and
    /// checked the same way at load time (target, component, method and argument must all fit); the
    /// argument "$value" passes the event's own value (a slider's number, a toggle's state) and needs
    /// a method taking exactly that type. A call that loads is a call that works.
    /// </summary>
    private Producer UiEventValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected {\"Calls\": [bindings]}");
        // A generic event type's first type argument is the value it passes; a non-generic event
        // has none, which makes "$value" an error in its calls.
        var valueType = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        var calls = new List<Producer>();
        foreach (var p in e.EnumerateObject())
        {
            var pp = Join(path, p.Name);
            if (p.Name != nameof(UiEvent.Calls)) throw Fail(plan.File, pp, "unknown key (a UI event has \"Calls\")");
            if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(plan.File, pp, "expected an array of bindings");
            int i = 0;
            foreach (var x in p.Value.EnumerateArray()) calls.Add(UiCallValue(plan, x, valueType, $"{pp}[{i++}]"));
        }
        // The event type is known only at run time, so Calls is reached by reflection. It has to
        // stay a public field holding a List of UiCall that the event's parameterless constructor
        // creates, or the delegate below fails on null.
        var callsField = t.GetField(nameof(UiEvent.Calls))!;
        return s =>
        {
            // A new event per build keeps the call lists of separate builds apart.
            var ev = Activator.CreateInstance(t)!;
            var list = (List<UiCall>)callsField.GetValue(ev)!;
            foreach (var c in calls) list.Add((UiCall)c(s)!);
            return ev;
        };
    }

    private Producer UiCallValue(DocPlan plan, JsonElement e, Type? valueType, string path)
    {
        // Only the exact string "$value" counts, so that text cannot be passed as an ordinary
        // string constant.
        bool dynamic = e.ValueKind == JsonValueKind.Object && e.TryGetProperty(nameof(MethodBinding.Argument), out var a0)
            && a0.ValueKind == JsonValueKind.String && a0.GetString() == "$value";
        Producer binding;
        if (dynamic)
        {
            var argPath = Join(path, nameof(MethodBinding.Argument));
            if (valueType is null) throw Fail(plan.File, argPath, "this event carries no value for \"$value\"");
            // Check everything but the argument, whose type is the event's.
            var copy = new Dictionary<string, JsonElement>();
            // Other keys are copied even when unknown, so BindingValue still rejects them.
            foreach (var p in e.EnumerateObject()) if (p.Name != nameof(MethodBinding.Argument)) copy[p.Name] = p.Value;
            // Clone detaches the element from doc, which is disposed when this method returns,
            // before the producer runs.
            using var doc = JsonDocument.Parse(JsonSerializer.Serialize(copy));
            binding = BindingValue(plan, doc.RootElement.Clone(), path, valueType);
        }
        else binding = BindingValue(plan, e, path);
        return s =>
        {
            var b = (MethodBinding)binding(s)!;
            // UiCall.Target is the live object that owns the receiver, unlike
            // MethodBinding.Target, which is the document id.
            var call = new UiCall
            {
                Target = b.Receiver switch { GameObject go => go, Component comp => comp.GameObject, _ => null },
                Component = b.Component,
                Method = b.Method,
                Receiver = b.Receiver,
            };
            // For a dynamic call b.Argument is null and would read as no argument, so the marker
            // is switched on instead; its case must stay ahead of the string case. The remaining
            // cases match the constants BindingValue can yield: 0.5 gives Float with FloatValue
            // 0.5.
            switch (dynamic ? (object)"$value" : b.Argument)
            {
                case "$value": call.Argument = UiArgument.Dynamic; break;
                case null: call.Argument = UiArgument.None; break;
                case int i: call.Argument = UiArgument.Int; call.IntValue = i; break;
                case float f: call.Argument = UiArgument.Float; call.FloatValue = f; break;
                case bool flag: call.Argument = UiArgument.Bool; call.BoolValue = flag; break;
                case string str: call.Argument = UiArgument.String; call.StringValue = str; break;
            }
            return call;
        };
    }

    /// <summary>
    /// A clip event calls a method on the animator's own object by the rule of method bindings; one
    /// that no component written for the object could take fails the load rather than being skipped
    /// when the clip plays. The clip list itself has been read (and its shape checked) by now.
    /// </summary>
    private static void CheckClipEvents(DocPlan plan, ObjNode obj, CompNode animator, JsonElement clips, string path)
    {
        int ci = 0;
        foreach (var clip in clips.EnumerateArray())
        {
            // The index advances before the skip below, so error paths match positions in the
            // array even when earlier clips have no events.
            var clipPath = $"{path}[{ci++}]";
            if (!clip.TryGetProperty(nameof(AnimationClip.Events), out var events) || events.ValueKind != JsonValueKind.Array) continue;
            int ei = 0;
            foreach (var ev in events.EnumerateArray())
            {
                var evPath = Join(clipPath, $"{nameof(AnimationClip.Events)}[{ei++}]");
                // Missing or non-string text reads as empty: an empty component means any
                // component, while an empty method matches nothing and fails the load.
                string Text(string key) => ev.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                var component = Text(nameof(AnimationEvent.Component));
                var method = Text(nameof(AnimationEvent.Method));
                var kind = ev.TryGetProperty(nameof(AnimationEvent.Argument), out var k)
                    ? (UiArgument)EnumValue(plan, k, typeof(UiArgument), Join(evPath, nameof(AnimationEvent.Argument)))
                    : UiArgument.None;
                // Here Argument names the kind and a separate field holds the value, which
                // defaults to 0, 0f or empty text when absent. Bool and Dynamic are among the
                // kinds refused.
                object? constant = kind switch
                {
                    UiArgument.None => null,
                    UiArgument.Int => ev.TryGetProperty(nameof(AnimationEvent.IntValue), out var iv) && iv.TryGetInt32(out var n) ? n : 0,
                    UiArgument.Float => ev.TryGetProperty(nameof(AnimationEvent.FloatValue), out var fv) ? (float)Number(plan, fv, Join(evPath, nameof(AnimationEvent.FloatValue))) : 0f,
                    UiArgument.String => Text(nameof(AnimationEvent.StringValue)),
                    _ => throw Fail(plan.File, Join(evPath, nameof(AnimationEvent.Argument)), $"a clip event takes no {kind} argument (None, Int, Float or String)"),
                };
                // Applies the rule of MethodBinding.TryFindOn to plan nodes, as no live object
                // exists yet: the animator and transforms are passed over, and one fitting
                // component is enough. Keep the two in step, or a clip could load here and find no
                // method later.
                bool found = component == nameof(GameObject)
                    ? MethodBinding.TryFindOn(typeof(GameObject), method, constant, null, out _, out _)
                    : ComponentsOf(obj).Any(c => c != animator && !typeof(Transform).IsAssignableFrom(c.Type)
                        && (component.Length == 0 || MethodBinding.Answers(c.Type, component))
                        && MethodBinding.TryFindOn(c.Type, method, constant, null, out _, out _));
                if (!found)
                    throw Fail(plan.File, Join(evPath, nameof(AnimationEvent.Method)),
                        $"no {(component.Length > 0 ? component : "component")} on the animator's object has a method {method}({constant?.GetType().Name}) that a scene may call");
            }
        }
    }

    /// <summary>The components written for an object: its template's root's and its own.</summary>
    private static IEnumerable<CompNode> ComponentsOf(ObjNode n) =>
        n.Template is { } t ? ComponentsOf(t.Root).Concat(n.Components) : n.Components;
}
