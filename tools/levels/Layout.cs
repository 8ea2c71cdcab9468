using System.Globalization;
using System.Numerics;

namespace Korvane.Balls.Levels;

/// <summary>One parametrised object kind of a layout's legend, placed by its letter in the map.</summary>
public sealed record LegendEntry(char Letter, string Kind, string Sign, Dictionary<string, string> Values, int Line)
{
    public float Get(string key, float fallback) => Values.TryGetValue(key, out var v) ? Checked(() => Layout.Num(v), $"{key}={v}") : fallback;

    /// <summary>The whole number of a pick-up's sign (+N or -N; none is 0).</summary>
    public int Amount() => Sign.Length == 0 ? 0 : Checked(() => Math.Abs(Layout.Whole(Sign, -Layout.MaxWhole, Layout.MaxWhole)), Sign);

    private T Checked<T>(Func<T> read, string word)
    {
        try { return read(); }
        catch (FormatException e) { throw new LayoutException($"line {Line}: legend '{Letter}': {e.Message} in '{word}'"); }
    }

    public string Text(string key, string fallback) => Values.TryGetValue(key, out var v) ? v : fallback;
}

/// <summary>A rectangle of map cells: columns c0..c1 and rows r0..r1, inclusive, rows counted from the top.</summary>
public readonly record struct CellRect(int C0, int R0, int C1, int R1)
{
    /// <summary>
    /// Both ends are inclusive, hence the + 1: columns 3 to 5 are 3 wide.
    /// </summary>
    public int Width => C1 - C0 + 1;
    public int Height => R1 - R0 + 1;
}

/// <summary>
/// A ball-game level as a designer writes it: a few header lines (goal, kick rule, direction,
/// counts, balls), a legend of parametrised objects, and a map of 0.5-unit cells drawn in
/// characters. See layouts/README.md for the characters.
/// </summary>
public sealed class Layout
{
    public const float Cell = 0.5f;
    /// <summary>
    /// Characters with a built-in meaning. Check accepts them in the map, and Header refuses them
    /// as legend letters, so 'a', 'o' and 's' are taken.
    /// </summary>
    public const string Fixed = "#=BRFCo*S~sa.";

    public string Name = "";
    public string Title = "";
    public GameModeType Mode;
    public LevelGoal Goal;
    public LevelType Type;
    public LevelDirection Direction;
    public bool NotScrollable;
    public int Kicks;
    public float Lifetime;
    public int Score;
    /// <summary>
    /// Null when the layout has no width line; Columns does not depend on it.
    /// </summary>
    public float? Width;
    /// <summary>
    /// World y of the map's bottom edge.
    /// </summary>
    public float Origin = -1.5f;
    public string Theme = "journey";
    public BallType PlayerBall = BallType.Soccer;
    public BallType BotBall = BallType.Soccer;
    public AIBotName BotName;
    public int BotSkin;
    public bool DeadLevel;
    public ScoreEntityType ScoreLook;
    public List<float> Delays = [];
    public readonly Dictionary<char, LegendEntry> Legend = [];
    /// <summary>
    /// Top row first. Ends are trimmed, so rows can differ in length; read cells through At to be
    /// independent of that.
    /// </summary>
    public readonly List<string> Rows = [];

    public int Columns => Rows.Count == 0 ? 0 : Rows.Max(r => r.Length);
    /// <summary>
    /// The map is centred on x = 0: 20 columns of 0.5 span -5 to 5.
    /// </summary>
    public float Left => -Columns * Cell / 2;
    public float Bottom => Origin;
    public float Top => Origin + Rows.Count * Cell;

    /// <summary>
    /// Cells outside the map, or past the end of a short row, read as empty, so callers may probe
    /// neighbours without bounds checks.
    /// </summary>
    public char At(int c, int r) => r >= 0 && r < Rows.Count && c >= 0 && c < Rows[r].Length ? Rows[r][c] : '.';

    /// <summary>The world centre of a cell.</summary>
    public Vector2 CellCentre(int c, int r) => new(Left + (c + 0.5f) * Cell, Origin + (Rows.Count - r - 0.5f) * Cell);

    public Vector2 Centre(CellRect rect) =>
        (CellCentre(rect.C0, rect.R0) + CellCentre(rect.C1, rect.R1)) / 2;

    public Vector2 Size(CellRect rect) => new(rect.Width * Cell, rect.Height * Cell);

    /// <summary>Every cell holding ch, in reading order.</summary>
    public IEnumerable<(int C, int R)> Cells(char ch)
    {
        for (int r = 0; r < Rows.Count; r++)
            for (int c = 0; c < Rows[r].Length; c++)
                if (Rows[r][c] == ch) yield return (c, r);
    }

    /// <summary>
    /// The cells holding ch as rectangles: runs along each row, then runs of the same columns
    /// in consecutive rows joined into one. Neighbouring rectangles share their edges exactly.
    /// </summary>
    public List<CellRect> Rectangles(char ch, bool joinRows = true, bool underItems = false)
    {
        // A band may run under a thing placed in it: a cell between two of the band's cells counts as the band's.
        bool Is(int c, int r) => At(c, r) == ch || (underItems && At(c, r) is not ('.' or '#') && At(c - 1, r) == ch && At(c + 1, r) == ch);
        var done = new List<CellRect>();
        // Rectangles that reach down to the previous row and may still grow; done holds those that
        // ended higher up.
        var open = new List<CellRect>();
        for (int r = 0; r < Rows.Count; r++)
        {
            var runs = new List<(int, int)>();
            for (int c = 0; c < Columns; c++)
            {
                // With underItems, "~o~" is one run of three for '~', but "~oo~" is two runs,
                // since a bridged cell needs ch on both sides.
                if (!Is(c, r)) continue;
                // The run stops at the map's edge because At gives '.' there, which holds for any
                // ch other than '.'.
                int c1 = c;
                while (Is(c1 + 1, r)) c1++;
                runs.Add((c, c1));
                c = c1;
            }
            var next = new List<CellRect>();
            foreach (var (c0, c1) in runs)
            {
                // Only a run with exactly the same columns extends a rectangle; a wider or
                // narrower one starts a new one. For '#', the rows "##.." and "##.#" give a 2 by 2
                // rectangle and a single cell.
                int i = joinRows ? open.FindIndex(o => o.C0 == c0 && o.C1 == c1) : -1;
                if (i >= 0) { next.Add(open[i] with { R1 = r }); open.RemoveAt(i); }
                else next.Add(new CellRect(c0, r, c1, r));
            }
            // Continued rectangles were removed from open above, so what is left ended in the
            // previous row.
            done.AddRange(open);
            open = next;
        }
        done.AddRange(open);
        // Rectangles were collected in the order they ended, so sorting by top row, then column,
        // restores reading order.
        return done.OrderBy(x => x.R0).ThenBy(x => x.C0).ToList();
    }

    /// <summary>
    /// The route points the automatic player steers by: the digits 1..9 of the map in their
    /// order; points of one digit in the level's direction (upward, downward, or reading order).
    /// </summary>
    public List<Vector2> Route()
    {
        var points = new List<(char, Vector2)>();
        for (int r = 0; r < Rows.Count; r++)
            for (int c = 0; c < Rows[r].Length; c++)
                if (Rows[r][c] is >= '1' and <= '9') points.Add((Rows[r][c], CellCentre(c, r)));
        // Two points of digit 3 at y 1 and 4 are visited 1, 4 going up and 4, 1 going down.
        // Otherwise the sort key is 0, and the stable sort keeps reading order.
        float sign = Direction switch { LevelDirection.Up => 1, LevelDirection.Down => -1, _ => 0 };
        return points.OrderBy(p => p.Item1).ThenBy(p => sign * p.Item2.Y).Select(p => p.Item2).ToList();
    }

    public static Layout Read(string path)
    {
        var layout = new Layout { Name = Path.GetFileNameWithoutExtension(path) };
        var lines = File.ReadAllLines(path);
        bool inMap = false;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (inMap)
            {
                if (line.Trim().Length == 0) continue;
                layout.Rows.Add(line.TrimEnd());
                continue;
            }
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            string text = (hash >= 0 ? line[..hash] : line).Trim();
            if (hash >= 0 && layout.Title.Length == 0 && text.Length == 0)
            {
                layout.Title = line[(hash + 1)..].Trim();
                // A map row left above the header would name the level "....#".
                if (layout.Title.Length > 0 && !layout.Title.Any(char.IsLetter))
                    throw new LayoutException($"{path}:{i + 1}: '{line.Trim()}' is no title (a layout opens with '# title'; the map's rows follow 'map')");
            }
            if (text.Length == 0) continue;
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try { layout.Header(words, i + 1); }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
            {
                throw new LayoutException($"{path}:{i + 1}: {e.Message} in '{text}'");
            }
            if (words[0] == "map") inMap = true;
        }
        layout.Check(path);
        return layout;
    }

    /// <summary>
    /// TryParse also accepts numerals, so IsDefined is needed to refuse a number that matches no
    /// member. Case matters.
    /// </summary>
    private static T Enum<T>(string word) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(word, false, out var v) && System.Enum.IsDefined(v) ? v : throw new FormatException($"'{word}' is no {typeof(T).Name}");

    /// <summary>Numbers beyond this either way are no lengths, times or speeds a level can use.</summary>
    public const float MaxNumber = 10000;
    /// <summary>The finest step the level files keep (they are written to three decimals).</summary>
    public const float Finest = 0.001f;
    public const int MaxWhole = 10000;

    /// <summary>A number a level can use: finite, within <see cref="MaxNumber"/>, and 0 or at least <see cref="Finest"/> in size.</summary>
    internal static float Num(string word)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) throw new FormatException($"'{word}' is not a number");
        if (!float.IsFinite(v) || Math.Abs(v) > MaxNumber) throw new FormatException($"'{word}' is out of range (at most {MaxNumber} either way)");
        if (v != 0 && Math.Abs(v) < Finest) throw new FormatException($"'{word}' is finer than {Finest.ToString(CultureInfo.InvariantCulture)}, the step level files keep");
        return v;
    }

    /// <summary>A whole number from min to max.</summary>
    internal static int Whole(string word, int min, int max)
    {
        if (!long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) throw new FormatException($"'{word}' is not a whole number");
        if (v < min || v > max) throw new FormatException($"'{word}' is out of range ({min} to {max})");
        return (int)v;
    }

    private void Header(string[] w, int line)
    {
        switch (w[0])
        {
            case "mode": Mode = Enum<GameModeType>(w[1]); break;
            case "level":
                Goal = Enum<LevelGoal>(w[1]);
                Type = Enum<LevelType>(w[2]);
                Direction = Enum<LevelDirection>(w[3]);
                NotScrollable = w.Length > 4 && w[4] == "fixed";
                break;
            case "kicks": Kicks = Whole(w[1], 0, MaxWhole); break;
            case "lifetime": Lifetime = Num(w[1]); break;
            case "score": Score = Whole(w[1], 0, MaxWhole); break;
            case "width": Width = Num(w[1]); break;
            case "origin": Origin = Num(w[1]); break;
            case "theme": Theme = w[1]; break;
            case "ball": PlayerBall = Enum<BallType>(w[1]); break;
            case "bot":
                BotBall = Enum<BallType>(w[1]);
                BotName = Enum<AIBotName>(w[2]);
                BotSkin = Whole(w[3], 0, MaxWhole);
                break;
            case "items":
                ScoreLook = Enum<ScoreEntityType>(w[1]);
                DeadLevel = w.Contains("dead");
                break;
            case "delays":
                foreach (var d in w.Skip(1))
                {
                    int x = d.IndexOf('x', StringComparison.Ordinal);
                    if (x < 0) Delays.Add(Num(d));
                    else Delays.AddRange(Enumerable.Repeat(Num(d[..x]), Whole(d[(x + 1)..], 1, 1000)));
                }
                break;
            case "legend":
                {
                    // legend m: mover dx=3 time=1.6
                    if (w[1].Length != 2 || w[1][1] != ':') throw new FormatException("a legend entry starts with one letter and a colon");
                    char letter = w[1][0];
                    if (letter is < 'a' or > 'z' || Fixed.Contains(letter)) throw new FormatException($"'{letter}' cannot name a legend entry");
                    string sign = "";
                    var values = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var word in w.Skip(3))
                    {
                        int eq = word.IndexOf('=', StringComparison.Ordinal);
                        if (eq < 0) { sign = word; continue; }
                        values[word[..eq]] = word[(eq + 1)..];
                    }
                    Legend[letter] = new LegendEntry(letter, w[2], sign, values, line);
                    break;
                }
            case "map": break;
            default: throw new FormatException($"unknown line '{w[0]}'");
        }
    }

    /// <summary>
    /// Runs after the whole file is read because its rules combine header values with the map. Fail
    /// throws, so only the first problem is reported.
    /// </summary>
    private void Check(string path)
    {
        void Fail(string m) => throw new LayoutException($"{path}: {m}");
        if (Rows.Count == 0) Fail("no map");
        for (int r = 0; r < Rows.Count; r++)
            for (int c = 0; c < Rows[r].Length; c++)
            {
                char ch = Rows[r][c];
                if (Fixed.Contains(ch) || ch is >= '1' and <= '9' || Legend.ContainsKey(ch)) continue;
                Fail($"map row {r + 1}, column {c + 1}: '{ch}' is neither a map character nor in the legend");
            }
        if (Cells('B').Count() != 1) Fail("the map needs exactly one player ball 'B'");
        if (Goal == LevelGoal.Finish && Cells('F').Count() != 1) Fail("a finish level needs exactly one 'F'");
        if (Goal == LevelGoal.CollectCoins && !Cells('o').Any()) Fail("a coin level needs coins 'o'");
        if (Goal == LevelGoal.Score && (Cells('R').Count() != 1 || !Cells('s').Any() || Delays.Count == 0 || Score <= 0))
            Fail("a duel needs one bot 'R', item spots 's', delays and a score");
        // Kicks, like Lifetime below, is 0 when its line is missing, so this catches both an
        // absent and a non-positive value.
        if (Type == LevelType.LimitedKicks && Kicks <= 0) Fail("a kicks level needs 'kicks N'");
        if (Type == LevelType.Lifetime && Lifetime <= 0) Fail("a life-time level needs 'lifetime S'");
        foreach (var e in Legend.Values)
            if (e.Kind is not ("kicks" or "life" or "zone" or "mover" or "shuriken" or "spinner" or "flipper" or "cactus"))
                Fail($"legend '{e.Letter}': unknown kind '{e.Kind}'");
    }
}

/// <summary>
/// The message starts with the layout's path, followed by the line number when a header line is at
/// fault.
/// </summary>
public sealed class LayoutException(string message) : Exception(message);
