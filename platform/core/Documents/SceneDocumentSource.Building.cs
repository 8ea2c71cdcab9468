/*
 * Turns a compiled plan into objects in two passes. Build walks the node tree, creates the objects
 * and components and records them in a BuildState, while field values are only queued; Finish then
 * runs the queue, once the objects those fields may refer to exist. BuildInert runs both passes
 * over a template with registration off.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>Building a plan's objects into the open scene, or into an inert template tree.</summary>
public sealed partial class SceneDocumentSource
{
    private GameObject BuildInert(TemplatePlan plan)
    {
        var state = new BuildState(register: false);
        var root = Build(plan.Root, null, state);
        state.Finish();
        return root;
    }

    private GameObject Build(ObjNode node, Transform? parent, BuildState state)
    {
        GameObject go;
        if (node.Template is { } template)
        {
            // The template's own tree with its own ids, its fields set before this instance's overrides.
            var inner = new BuildState(state.Register);
            go = Build(template.Root, parent, inner);
            inner.Finish();
            if (node.Name is not null) go.Name = node.Name;
        }
        else
        {
            go = new GameObject(node.Name ?? "Object", state.Register);
            if (parent is not null) go.Transform.SetParent(parent, false);
        }
        // For a template instance this maps the instance's node to the object made from the
        // template's root, so both stand for one object.
        state.Objects[node] = go;
        if (node.Active is bool active) go.SetActiveSelfRaw(active);
        if (node.Layer is int layer) go.Layer = layer;
        if (node.Position is Vector3 p) go.Transform.LocalPosition = p;
        if (node.Rotation is Quaternion r) go.Transform.LocalRotation = r;
        if (node.Scale is Vector3 sc) go.Transform.LocalScale = sc;
        foreach (var cn in node.Components)
        {
            var c = (Component)Activator.CreateInstance(cn.Type)!;
            c.SetEnabledRaw(cn.Enabled);
            go.AddComponentCore(c);
            state.Components[cn] = c;
            if (cn.Fields.Count > 0)
                state.Assign.Add(() => { foreach (var (f, v) in cn.Fields) f.SetValue(c, v(state)); });
        }
        foreach (var child in node.Children) Build(child, go.Transform, state);
        foreach (var ov in node.Overrides)
        {
            var target = go.Transform;
            // Overrides come after the children because the path may lead through children added
            // by this instance; ReadOverride has already matched each name against the plan.
            foreach (var name in ov.ChildPath) target = target.Find(name)!;
            var c = ov.Type == typeof(Transform) ? target : target.GameObject.GetComponent(ov.Type)!;
            state.Assign.Add(() => { foreach (var (f, v) in ov.Fields) f.SetValue(c, v(state)); });
        }
        return go;
    }
}
