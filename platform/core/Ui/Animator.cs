using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Korvane.Platform;

public enum AnimatedProperty { Alpha, Color, Position, AnchoredPosition, Scale, Rotation, Active }

/// <summary>A key of a track: a time in seconds and the value (1 number for alpha and active, 2 for an anchored position, 3 for vectors, 4 for a colour).</summary>
public sealed class AnimationKey
{
    public float Time;
    public float[] Value = [];
}

/// <summary>One animated property of the animator's object or of a child at a path ("Panel/Title"; empty for the object itself).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimatedProperty Property;
    public List<AnimationKey> Keys = new();
}

/// <summary>
/// A call at a time in a clip: a public method of a component on the animator's object, by
/// component type name (empty for any) and method name, with an optional constant argument.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Component = "";
    public string Method = "";
    public UiArgument Argument;
    public int IntValue;
    public float FloatValue;
    public string StringValue = "";
}

/// <summary>A clip: tracks over time, events, looping, and whether it runs on unscaled time.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    /// <summary>Length in seconds; 0 takes the last key or event.</summary>
    public float Length;
    public bool Loop;
    /// <summary>Runs on real time, also while the game's time scale is 0.</summary>
    public bool UnscaledTime;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    public float Duration
    {
        get
        {
            if (Length > 0) return Length;
            float d = 0;
            foreach (var t in Tracks) foreach (var k in t.Keys) d = Math.Max(d, k.Time);
            foreach (var e in Events) d = Math.Max(d, e.Time);
            return d;
        }
    }
}

/// <summary>Clips kept in a content file (JSON: a list of clips), shared by animators that name it.</summary>
public static class AnimationLibrary
{
    private static readonly Dictionary<string, List<AnimationClip>> Cache = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };

    public static List<AnimationClip> Load(string contentPath)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(contentPath, out var clips)) return clips;
            var full = UiContent.Resolve(contentPath);
            string text;
            try { text = File.ReadAllText(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw UiContent.Unreadable("animation clips", contentPath, full, e); }
            clips = Parse(text, $"animation clips '{contentPath}'");
            Cache[contentPath] = clips;
            return clips;
        }
    }

    public static List<AnimationClip> Parse(string json) => Parse(json, "animation clips");

    /// <summary>Reads a list of clips and checks that every part the animator walks each frame is there; a fault names its place.</summary>
    private static List<AnimationClip> Parse(string json, string source)
    {
        List<AnimationClip?>? clips;
        try { clips = JsonSerializer.Deserialize<List<AnimationClip?>>(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"{source} cannot be read: {e.Message}", e); }
        if (clips is null) return new();
        for (int c = 0; c < clips.Count; c++)
        {
            InvalidDataException Fail(string what) => new($"{source}: clip {c}{(clips[c]?.Name is { Length: > 0 } n ? $" '{n}'" : "")}: {what}");
            var clip = clips[c] ?? throw Fail("is empty");
            if (clip.Name is null) throw Fail("has no name");
            if (clip.Tracks is null) throw Fail("\"Tracks\" is null");
            if (clip.Events is null) throw Fail("\"Events\" is null");
            for (int t = 0; t < clip.Tracks.Count; t++)
            {
                var track = clip.Tracks[t] ?? throw Fail($"track {t} is empty");
                if (track.Path is null) throw Fail($"track {t} has a null path");
                if (track.Keys is null) throw Fail($"track {t} has null keys");
                for (int k = 0; k < track.Keys.Count; k++)
                {
                    var key = track.Keys[k] ?? throw Fail($"track {t} key {k} is empty");
                    if (key.Value is null) throw Fail($"track {t} key {k} has no value");
                }
            }
            for (int e = 0; e < clip.Events.Count; e++)
            {
                var ev = clip.Events[e] ?? throw Fail($"event {e} is empty");
                if (ev.Component is null || ev.Method is null || ev.StringValue is null) throw Fail($"event {e} has a null name or text");
            }
        }
        return clips!;
    }
}

/// <summary>
/// Plays named states (clips) on its object: each frame it sets the animated properties from the
/// clip's keys at the current time and calls the events it passed. Switched off, it leaves the
/// properties as they are.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The states, by name.</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>More states from a content file (JSON list of clips).</summary>
    public string ClipsFile = "";
    /// <summary>State played when the animator first starts (empty for none).</summary>
    public string DefaultState = "";
    public float Speed = 1f;

    private AnimationClip? _clip;
    private float _time;
    private int _nextEvent;
    private string? _pending;
    private float _pendingTime;
    private bool _loaded;
    private readonly List<AnimationClip> _fileClips = new();

    public string? CurrentState => _clip?.Name;
    public float StateTime => _time;
    /// <summary>Playing a clip that has not reached its end (a looping clip plays on).</summary>
    public bool IsPlaying => _clip is not null && (_clip.Loop || _time < _clip.Duration);
    public float NormalizedTime => _clip is null || _clip.Duration <= 0 ? 1 : _time / _clip.Duration;

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        LoadFile();
        foreach (var c in _fileClips) if (c.Name == name) return c;
        return null;
    }

    public bool HasState(string name) => FindClip(name) is not null;

    private void LoadFile()
    {
        if (_loaded || string.IsNullOrEmpty(ClipsFile)) return;
        _loaded = true;
        try { _fileClips.AddRange(AnimationLibrary.Load(ClipsFile)); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FileNotFoundException) { Log.Error($"animator on '{Name}': {e.Message}"); }
    }

    /// <summary>Plays a state from a point (normalised time). An unknown state is reported and nothing changes.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        var clip = FindClip(state);
        if (clip is null) { Log.Warning($"animator on '{Name}' has no state '{state}'"); return; }
        if (!IsActiveAndEnabled) { _pending = state; _pendingTime = normalizedTime; return; }
        _clip = clip;
        _time = Math.Clamp(normalizedTime, 0, 1) * clip.Duration;
        _nextEvent = 0;
        while (_nextEvent < clip.Events.Count && SortedEvent(_nextEvent).Time < _time) _nextEvent++;
        Apply();
        // Events at time zero run at once, as the state starts.
        FireUpTo(_time, inclusive: true);
    }

    public void Stop() { _clip = null; _pending = null; }

    protected internal override void OnEnable()
    {
        if (_pending is { } p) { _pending = null; Play(p, _pendingTime); }
    }

    protected internal override void Start()
    {
        if (_clip is null && _pending is null && DefaultState.Length > 0) Play(DefaultState);
    }

    protected internal override void Update()
    {
        var clip = _clip;
        if (clip is null) return;
        float dt = (clip.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        float dur = clip.Duration;
        float t = _time + dt;
        if (clip.Loop && dur > 0)
        {
            while (t >= dur)
            {
                _time = dur;
                if (!FireUpTo(dur, true) || _clip != clip) return;
                t -= dur;
                _nextEvent = 0;
            }
            _time = t;
            Apply();
            FireUpTo(t, false);
            return;
        }
        _time = Math.Min(t, dur);
        Apply();
        FireUpTo(_time, true);
    }

    private readonly List<AnimationEvent> _sorted = new();
    private AnimationClip? _sortedFor;

    private AnimationEvent SortedEvent(int i)
    {
        if (_sortedFor != _clip)
        {
            _sorted.Clear();
            if (_clip is not null) { _sorted.AddRange(_clip.Events); _sorted.Sort((a, b) => a.Time.CompareTo(b.Time)); }
            _sortedFor = _clip;
        }
        return _sorted[i];
    }

    /// <summary>Runs the events up to a time; false when an event stopped or switched off the animator.</summary>
    private bool FireUpTo(float t, bool inclusive)
    {
        var clip = _clip;
        if (clip is null) return false;
        while (_nextEvent < clip.Events.Count)
        {
            var e = SortedEvent(_nextEvent);
            if (inclusive ? e.Time > t : e.Time >= t) break;
            _nextEvent++;
            Call(e);
            if (_clip != clip || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void Call(AnimationEvent e)
    {
        object? constant = e.Argument switch { UiArgument.Int => e.IntValue, UiArgument.Float => e.FloatValue, UiArgument.String => e.StringValue, _ => null };
        // The same rule as a scene's method bindings: what a button may not call, a clip may not either.
        if (MethodBinding.TryFindOn(GameObject, e.Component, e.Method, constant, null, skip: this, out var receiver, out var m, out var arg))
        {
            object?[] args = m.GetParameters().Length == 0 ? [] : [arg];
            UiDispatch.Guard(() => m.Invoke(receiver, args));
            return;
        }
        Log.Warning($"animation event {e.Component}.{e.Method} in '{_clip?.Name}' finds no receiver on '{Name}'");
    }

    private void Apply()
    {
        var clip = _clip!;
        Span<float> v = stackalloc float[4];
        foreach (var track in clip.Tracks)
        {
            if (track.Keys.Count == 0) continue;
            var target = track.Path.Length == 0 ? Transform : FindPath(track.Path);
            if (target is null) continue;
            Sample(track.Keys, _time, v, track.Property == AnimatedProperty.Active);
            var go = target.GameObject;
            switch (track.Property)
            {
                case AnimatedProperty.Alpha:
                    if (go.GetComponent<CanvasGroup>() is { } g) g.Alpha = v[0];
                    else if (go.GetComponent<Graphic>() is { } gr) gr.Color = gr.Color.WithAlpha(v[0]);
                    break;
                case AnimatedProperty.Color:
                    if (go.GetComponent<Graphic>() is { } gc) gc.Color = new Color(v[0], v[1], v[2], v[3]);
                    break;
                case AnimatedProperty.Position:
                    target.LocalPosition = new Vector3(v[0], v[1], v[2]);
                    break;
                case AnimatedProperty.AnchoredPosition:
                    if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(v[0], v[1]);
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = new Vector3(v[0], v[1], v[2]);
                    break;
                case AnimatedProperty.Rotation:
                    target.LocalEulerAngles = new Vector3(v[0], v[1], v[2]);
                    break;
                case AnimatedProperty.Active:
                    go.SetActive(v[0] >= 0.5f);
                    break;
            }
        }
    }

    private Transform? FindPath(string path)
    {
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>Linear between keys (stepped for the active flag), held before the first and after the last.</summary>
    private static void Sample(List<AnimationKey> keys, float t, Span<float> into, bool step)
    {
        into.Clear();
        int i = 0;
        while (i < keys.Count && keys[i].Time <= t) i++;
        if (i == 0) { Copy(keys[0].Value, into); return; }
        if (i == keys.Count || step) { Copy(keys[i - 1].Value, into); return; }
        var a = keys[i - 1]; var b = keys[i];
        float u = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1;
        for (int k = 0; k < 4; k++)
        {
            float va = k < a.Value.Length ? a.Value[k] : 0, vb = k < b.Value.Length ? b.Value[k] : 0;
            into[k] = va + (vb - va) * u;
        }
    }

    private static void Copy(float[] src, Span<float> into)
    {
        for (int k = 0; k < 4 && k < src.Length; k++) into[k] = src[k];
        if (src.Length == 3) into[3] = 1;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _clip = null; _pending = null; _loaded = false; _fileClips.Clear(); _sortedFor = null;
        if (source is Animator a && a._pending is not null) { _pending = a._pending; _pendingTime = a._pendingTime; }
    }
}
