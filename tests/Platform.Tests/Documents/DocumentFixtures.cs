/*
 * Supplies what the document tests load and inspect: components whose public fields a scene
 * document can fill, and a temporary game folder that holds the JSON and image files. Coin and
 * Star work as a pair, because Coin's bindings call Star's public methods, and those record what
 * they were given so that a test can read it back. ContentFolder is filled by chained writes, and
 * Source then opens it with this assembly's components registered. The scene list is read while
 * the source is built, so scenes.json has to be written before Source is called.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Documents
{

public enum Suit { Clubs, Diamonds, Hearts }

public sealed class Reward
{
    public int Gems = 1;
    public List<int> Levels = new();
    public Vector2 Offset;
    public GameObject? Marker;
}

/// <summary>A component with a field of every kind a document can set.</summary>
public sealed class Coin : Component
{
    public int Value = 1;
    public float Speed;
    public string Label = "";
    public bool Spin;
    public Suit Suit;
    public Vector3 Axis;
    public Quaternion Tilt = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[] Steps = [];
    public List<string> Tags = new();
    public Reward Reward = new();
    public GameObject? Target;
    public Coin? Twin;
    public Transform? Anchor;
    public GameObject? Spawn;
    public Coin? SpawnCoin;
    public Mesh? Shape;
    public Material? Look;
    public Sprite? Icon;
    public MethodBinding? OnTake;
    public List<MethodBinding> OnTakeAll = new();
    public Action? Taken;

    private int _private = 7;
    /// <summary>
    /// A get-only property and not a field, so a document that tries to set it is refused with an
    /// unknown field error.
    /// </summary>
    public int Private => _private;
    public void Touch() => _private++;

    /// <summary>What the creation step saw: fields are set before any creation step runs.</summary>
    public int ValueAtAwake = -1;
    public GameObject? TargetAtAwake;
    /// <summary>
    /// Static, so entries outlive a test unless the list is replaced before the next one.
    /// </summary>
    public static List<string> AwakeOrder = new();

    protected internal override void Awake()
    {
        // ValueAtAwake keeps its -1 on a component that has not awoken, which is how a test tells
        // an inert template from a live copy.
        ValueAtAwake = Value;
        TargetAtAwake = Target;
        AwakeOrder.Add(GameObject.Name);
    }
}

public sealed class Star : Component
{
    public int Count;
    public string LastName = "";
    public float LastFloat;
    public int Pings;

    public void OnStar(int n) => Count += n;
    public void Ping() => Pings++;
    public void Rename(string s) => LastName = s;
    public void Scale(float f) => LastFloat = f;
    public bool Lit;
    public void Light(bool on) => Lit = on;
}

/// <summary>A component that cannot be made: its constructor fails in a way no document check foresees.</summary>
public sealed class Grumpy : Component
{
    public Grumpy() => throw new InvalidOperationException("grumpy will not be made");
}

/// <summary>A game's content folder in a temporary directory, written file by file.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The new GUID gives each instance a root of its own, so tests that run side by side do not
    /// share files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvane-docs-" + Guid.NewGuid().ToString("N"));
    public string GameDir => Path.Combine(Root, "testgame");

    public ContentFolder() => Directory.CreateDirectory(GameDir);

    public ContentFolder Write(string rel, string text)
    {
        var full = Path.Combine(GameDir, rel);
        // Lets rel name a nested file such as "templates/variants/big_coin.json" without its
        // folders being made first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFolder WriteBytes(string rel, byte[] bytes)
    {
        var full = Path.Combine(GameDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// The order of the paths sets the build indexes. They are quoted but not escaped.
    /// </summary>
    public ContentFolder Scenes(params string[] paths) =>
        Write("scenes.json", "{\"scenes\": [" + string.Join(", ", paths.Select(p => $"\"{p}\"")) + "]}");

    public SceneDocumentSource Source() =>
        new(GameDir, new ComponentRegistry().RegisterAssembly(typeof(Coin).Assembly));

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
    public sealed class Lamp : Component { }
}

namespace Korvane.Platform.Tests.Documents.Other
{
    /// <summary>Shares its short name with <see cref="Documents.Lamp"/>: only full names resolve.</summary>
    public sealed class Lamp : Component { }
}
