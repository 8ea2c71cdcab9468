/*
 * Answers ray casts and sphere overlaps from the Jitter2 dynamic tree, mapping each shape found
 * back to its Collider through _byShape. Both queries first store the layer mask and trigger
 * choice in fields that QueryAccepts reads. A ray is filtered during the tree's cast, while an
 * overlap gathers candidates by box into _proxyScratch and then tests each one. That state is
 * shared, so one query must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>Ray casts and sphere overlaps by layer.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Layer 3 tests bit 1 &lt;&lt; 3 = 8, so a mask of 0 accepts nothing.
    /// </summary>
    private bool QueryAccepts(Collider c) =>
        c.InWorld && !c.IsDestroyed && c.GameObject.ActiveInHierarchy
        && (_queryMask & (1 << c.GameObject.Layer)) != 0
        && (_queryTriggers || !c.IsTrigger);

    private bool RayAccept(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && QueryAccepts(c);

    private bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // The negated test also rejects a NaN length, which len <= 0 would let through.
        if (!(len > 0) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = Triggers(q);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance >= float.MaxValue)
            found = _world.DynamicTree.RayCast(origin.J(), dir.J(), _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        // Since dir has unit length, lambda is a world distance: from x = 2 along +X, lambda 3
        // gives x = 5.
        hit = new RaycastHit(collider, origin + dir * lambda, normal.N(), lambda);
        return true;
    }

    /// <summary>Colliders overlapping a sphere, each once, in the order found; writes into results (a list is filled, an array up to its length).</summary>
    internal int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, IList<Collider>? results)
    {
        if (!(radius >= 0)) return 0;
        _queryMask = layerMask;
        _queryTriggers = Triggers(q);
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).J(), (center + r).J());
        _proxyScratch.Clear();
        _world.DynamicTree.Query(_proxyScratch, box);
        // A radius of 0 is accepted, so the probe keeps a tiny size.
        _probe.Radius = MathF.Max(radius, 1e-5f);
        int count = 0;
        bool isArray = results is Collider[];
        int capacity = results is Collider[] arr ? arr.Length : int.MaxValue;
        Collider? last = null;
        foreach (var p in _proxyScratch)
        {
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !QueryAccepts(c)) continue;
            var body = s.RigidBody;
            if (body is null) continue;
            var ori = body.Orientation;
            // The probe sits at the origin, so bodies are shifted by -center instead.
            var pos = body.Position - center.J();
            var support = (ISupportMappable)s;
            if (!NarrowPhase.Overlap(_probe, support, ori, pos)) continue;
            // A collider may own several shapes; last catches repeats in a row without a scan.
            if (c == last || Contains(results, count, c, isArray)) continue;
            last = c;
            // With nothing to fill, the first hit settles the answer: the result is 0 or 1, not a
            // total.
            if (results is null) { count++; break; }
            if (count >= capacity) break;
            if (isArray) results[count] = c; else results.Add(c);
            count++;
        }
        _proxyScratch.Clear();
        return count;
    }

    /// <summary>
    /// Compares only the first count entries, so old contents further along an array are not taken
    /// for duplicates.
    /// </summary>
    private static bool Contains(IList<Collider>? results, int count, Collider c, bool isArray)
    {
        if (results is null) return false;
        for (int i = 0; i < count; i++) if (results[i] == c) return true;
        return false;
    }
}
