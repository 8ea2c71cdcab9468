namespace Korvane.Platform;

/// <summary>One key of a <see cref="KeyCurve"/>: a value at a time, with the slopes into and out of it.</summary>
[Serializable]
public struct CurveKey
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>
/// A keyframed curve of one variable. Between two keys it is the cubic Hermite segment through
/// their values with the first key's out-slope and the second key's in-slope; before the first
/// key and after the last it holds their values. No keys give 0, one key its value everywhere.
/// Keys may be written in any order: they are evaluated sorted by time (a later key of an equal
/// time wins from that time on). In documents: <c>{"Keys": [{"Time": 0, "Value": 1, "InTangent": 0, "OutTangent": 0}, ...]}</c>.
/// </summary>
[Serializable]
public sealed class KeyCurve
{
    public CurveKey[] Keys = [];

    private CurveKey[]? _sorted;
    private CurveKey[]? _sortedFrom;

    public KeyCurve() { }
    public KeyCurve(params CurveKey[] keys) => Keys = keys;

    /// <summary>The curve's value at time; a time that is not a number reads as the first key's time.</summary>
    public float Evaluate(float time)
    {
        var keys = Sorted();
        int n = keys.Length;
        if (n == 0) return 0;
        if (!(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        // The last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (!(dt > 0)) return b.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private CurveKey[] Sorted()
    {
        // Keys are authored once; the sorted copy is made again only if the array is replaced.
        if (_sorted is not null && ReferenceEquals(_sortedFrom, Keys)) return _sorted;
        var keys = Keys ?? [];
        var sorted = (CurveKey[])keys.Clone();
        bool ordered = true;
        for (int i = 1; i < sorted.Length; i++) if (sorted[i].Time < sorted[i - 1].Time) { ordered = false; break; }
        if (!ordered)
        {
            // A stable sort keeps equal times in their written order.
            var order = Enumerable.Range(0, sorted.Length).OrderBy(i => keys[i].Time).ToArray();
            for (int i = 0; i < order.Length; i++) sorted[i] = keys[order[i]];
        }
        _sortedFrom = Keys;
        _sorted = sorted;
        return sorted;
    }
}
