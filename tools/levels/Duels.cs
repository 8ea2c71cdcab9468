using System.Globalization;
using Korvane.Platform;

namespace Korvane.Balls.Levels;

/// <summary>
/// One duel against a player who never taps: the arena, the bot level (the player's duel record)
/// and the game seed; whether the bot won, after how many seconds of play, and what was wrong
/// with the end of it (none when the bot won cleanly).
/// </summary>
public sealed record DuelResult(string Arena, int BotLevel, int Seed, bool BotWon, float Seconds, string? Fault)
{
    public override string ToString() => $"{Arena} bot level {BotLevel} seed {Seed}: {(BotWon ? "won" : "not won")} after {Seconds:F1} s{(Fault is null ? "" : ", " + Fault)}";
}

/// <summary>
/// The duel arenas played against an idle player: at each bot level and seed the bot must take
/// the winning score, the idle player none, and the duel end as a lost duel for the player.
/// Each duel is played on a host of its own; arenas go to worker processes of the tool, as the
/// level checks do.
/// </summary>
public static class Duels
{
    /// <summary>How long an idle player's duel is played before it counts as not won by the bot.</summary>
    public const int MaxFrames = 60 * 30;

    public static IEnumerable<DuelResult> Run(string contentRoot, LevelEntry arena, IReadOnlyList<int> botLevels, IReadOnlyList<int> seeds)
    {
        if (arena.Mode != GameModeType.Fight) throw new ArgumentException($"{arena.Name} is not a duel arena");
        foreach (int record in botLevels)
            foreach (int seed in seeds)
            {
                // Each game from a fresh start, as a player's first duel: a level played again on
                // one host keeps the physics world's history of what ran before. The bot draws its
                // first reaction and kick times as play begins, so the record is set before.
                using var run = new LevelRun(contentRoot, (int)arena.Mode, arena.Index, seed, prepare: p => p.FightBotLevel = record);
                var level = run.Level;
                var bot = level.Bot;
                while (run.Frame < MaxFrames && run.Result is null) run.Step();
                var wrong = new List<string>();
                bool won = run.Result == false;
                if (run.Result is null) wrong.Add($"undecided, the bot at {bot.Ball.Score} of {level.GemsCount}");
                else if (!won) wrong.Add("the idle player won");
                else
                {
                    if (bot.Ball.Score != level.GemsCount) wrong.Add($"the bot ended at {bot.Ball.Score} of {level.GemsCount}");
                    if (run.Ball.Score != 0) wrong.Add($"the idle player scored {run.Ball.Score}");
                    if (bot.Ball.Pierced) wrong.Add("the bot's ball pierced");
                    if (bot.Enabled) wrong.Add("the bot still on");
                    if (ProfileAPI.Data.FightBotLevel != Math.Max(AIBotConfig.MinLevel, record - 1)) wrong.Add($"the duel record at {ProfileAPI.Data.FightBotLevel}");
                }
                // The run starts the log afresh, so every error counted is this game's.
                if (Log.ErrorCount != 0) wrong.Add($"{Log.ErrorCount} errors logged");
                yield return new DuelResult(arena.Name, record, seed, won, level.GameTime, wrong.Count == 0 ? null : string.Join("; ", wrong));
            }
    }

    public static string Line(DuelResult r) =>
        string.Join('\t', "duel", r.Arena, r.BotLevel.ToString(CultureInfo.InvariantCulture), r.Seed.ToString(CultureInfo.InvariantCulture),
            r.BotWon ? "won" : "not", r.Seconds.ToString("R", CultureInfo.InvariantCulture), LevelChecks.Clean(r.Fault ?? ""));

    public static DuelResult? Parse(string line)
    {
        var w = line.Split('\t');
        if (w.Length != 7 || w[0] != "duel") return null;
        var inv = CultureInfo.InvariantCulture;
        return new DuelResult(w[1], int.Parse(w[2], inv), int.Parse(w[3], inv), w[4] == "won", float.Parse(w[5], inv), w[6].Length == 0 ? null : w[6]);
    }

    /// <summary>"0-10" or "1,3,5": the numbers of a command-line range.</summary>
    public static List<int> Range(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : a;
            if (ends.Length > 2 || b < a) throw new FormatException($"'{part}' is not a number or a range a-b");
            for (int i = a; i <= b; i++) list.Add(i);
        }
        if (list.Count == 0) throw new FormatException($"'{text}' names no numbers");
        return list;
    }

    /// <summary>The arenas' duels in worker processes of the tool, one arena to a worker at a time.</summary>
    public static List<DuelResult> RunInProcesses(IReadOnlyList<string> arenas, string botLevels, string seeds, int workers, Action<string>? log = null) =>
        LevelChecks.InProcesses(arenas, workers, ["duel"], ["--levels", botLevels, "--seeds", seeds], log).Select(Parse).OfType<DuelResult>().ToList();
}
