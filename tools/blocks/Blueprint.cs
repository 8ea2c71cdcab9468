using System.Globalization;
using System.Numerics;

namespace Korvane.Blocks.Tool;

/// <summary>A brick kind of a blueprint's legend: the mesh, one material per submesh, a turn about y and a scale on x.</summary>
public sealed record BrickKind(char Symbol, string Mesh, string[] Materials, float Turn, float ScaleX);

/// <summary>One layer of a group: the bricks on a grid, their bottom at height Y. Each layer is one wave.</summary>
public sealed record Layer(float Y, IReadOnlyList<string> Rows, int Line);

public sealed record GroupPlan(string Name, IReadOnlyList<string> Needs, IReadOnlyList<Layer> Layers, int Line);

/// <summary>
/// A readable plan of one model. Its text, line by line (# starts a comment):
/// <code>
/// // a comment                     a comment line; "--" starts a comment after a keyword line
/// model Farm                      the level's name
/// size 10 8                       grid width (x) and depth (z); the grid is centred on the origin
/// distance 26                     the victory preview's orbit distance
/// center 0 3 0                    the point the preview orbits (default 0 0 0)
/// brick R Brick red               a legend entry: symbol, mesh, one material per submesh,
/// brick w Window white glass        then optionally "turn D" (degrees about y) and "xscale S"
/// group Floor                     a group; "group Walls needs Floor" waits for Floor
/// layer 0                         a layer (one wave) with its bricks' bottom at y = 0, then its rows:
///   RRRR                          the first row is the back (+z), the last the front (-z);
///   R..R                          '.' is empty
/// </code>
/// The layers of a group are shown bottom first: the first layer gets the highest order.
/// </summary>
public sealed class Blueprint
{
    public string Name = "";
    public int Width, Depth;
    public float Distance = 28f;
    public Vector3 Center;
    public readonly Dictionary<char, BrickKind> Bricks = new();
    public readonly List<GroupPlan> Groups = new();
    public string File = "";

    public int PartCount => Groups.Sum(g => g.Layers.Sum(l => l.Rows.Sum(r => r.Count(c => c != '.' && c != ' '))));

    public static Blueprint Parse(string text, string file)
    {
        var bp = new Blueprint { File = file };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? groupName = null;
        List<string> needs = new();
        List<Layer> layers = new();
        int groupLine = 0;
        float? layerY = null;
        int layerLine = 0;
        List<string> rows = new();

        void EndLayer()
        {
            if (layerY is null) return;
            if (rows.Count == 0) throw Error(layerLine, "a layer without rows");
            layers.Add(new Layer(layerY.Value, rows.ToArray(), layerLine));
            layerY = null;
            rows = new List<string>();
        }

        void EndGroup()
        {
            EndLayer();
            if (groupName is null) return;
            bp.Groups.Add(new GroupPlan(groupName, needs.ToArray(), layers.ToArray(), groupLine));
            groupName = null;
            needs = new List<string>();
            layers = new List<Layer>();
        }

        Exception Error(int line, string message) => new FormatException($"{file}:{line}: {message}");

        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var raw = lines[i];
            // Rows may hold any legend symbol, '#' included, so comments are "//" lines and "--" after a keyword line.
            var trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
            var words = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string key = words[0];
            if (layerY is not null && !IsKeyword(key))
            {
                if (trimmed.Length > bp.Width) throw Error(n, $"row of {trimmed.Length} cells in a grid {bp.Width} wide");
                foreach (var c in trimmed)
                    if (c != '.' && !bp.Bricks.ContainsKey(c)) throw Error(n, $"'{c}' is not in the legend");
                rows.Add(trimmed);
                if (rows.Count > bp.Depth) throw Error(n, $"more than {bp.Depth} rows in a layer");
                continue;
            }
            int comment = Array.FindIndex(words, w => w.StartsWith("--", StringComparison.Ordinal));
            if (comment >= 0) words = words[..comment];
            switch (key)
            {
                case "model": bp.Name = string.Join(' ', words[1..]); break;
                case "size":
                    bp.Width = Int(words, 1, n); bp.Depth = Int(words, 2, n);
                    if (bp.Width <= 0 || bp.Depth <= 0) throw Error(n, "the grid needs a positive size");
                    break;
                case "distance": bp.Distance = Num(words, 1, n); break;
                case "center": bp.Center = new Vector3(Num(words, 1, n), Num(words, 2, n), Num(words, 3, n)); break;
                case "brick":
                {
                    if (words.Length < 4 || words[1].Length != 1) throw Error(n, "brick SYMBOL MESH MATERIAL... [turn D] [xscale S]");
                    char sym = words[1][0];
                    if (sym == '.') throw Error(n, "'.' marks an empty cell");
                    if (bp.Bricks.ContainsKey(sym)) throw Error(n, $"'{sym}' is in the legend twice");
                    string mesh = words[2];
                    if (!Korvane.Blocks.Bricks.Exists(mesh)) throw Error(n, $"no brick mesh '{mesh}' ({string.Join(", ", Korvane.Blocks.Bricks.Names)})");
                    var mats = new List<string>();
                    float turn = 0, sx = 1;
                    for (int w = 3; w < words.Length; w++)
                    {
                        if (words[w] == "turn") turn = Num(words, ++w, n);
                        else if (words[w] == "xscale") sx = Num(words, ++w, n);
                        else mats.Add(words[w]);
                    }
                    int sub = Korvane.Blocks.Bricks.Get(mesh).SubMeshCount;
                    if (mats.Count != sub) throw Error(n, $"mesh '{mesh}' takes {sub} materials, {mats.Count} given");
                    bp.Bricks[sym] = new BrickKind(sym, mesh, mats.ToArray(), turn, sx);
                    break;
                }
                case "group":
                    EndGroup();
                    if (words.Length < 2) throw Error(n, "group NAME [needs NAME...]");
                    groupName = words[1];
                    groupLine = n;
                    if (words.Length > 2)
                    {
                        if (words[2] != "needs") throw Error(n, "group NAME [needs NAME...]");
                        needs.AddRange(words[3..]);
                    }
                    break;
                case "layer":
                    if (groupName is null) throw Error(n, "a layer outside a group");
                    EndLayer();
                    layerY = Num(words, 1, n);
                    layerLine = n;
                    break;
                default: throw Error(n, $"unknown line '{key}'");
            }
        }
        EndGroup();
        if (bp.Name.Length == 0) throw Error(1, "no model name");
        if (bp.Width == 0) throw Error(1, "no size");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in bp.Groups)
        {
            foreach (var need in g.Needs)
                if (!names.Contains(need)) throw Error(g.Line, $"group '{g.Name}' needs '{need}', which is not an earlier group");
            if (!names.Add(g.Name)) throw Error(g.Line, $"two groups are named '{g.Name}'");
        }
        return bp;
    }

    private static bool IsKeyword(string w) => w is "group" or "layer" or "brick" or "model" or "size" or "distance" or "center";

    private static int Int(string[] words, int i, int line) =>
        i < words.Length && int.TryParse(words[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"line {line}: expected a whole number");

    private static float Num(string[] words, int i, int line) =>
        i < words.Length && float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"line {line}: expected a number");
}
