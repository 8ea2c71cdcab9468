using System.Numerics;
using System.Text.Json.Nodes;
using Korvane.Balls.Levels;
using Korvane.Balls.UI;
using Korvane.Platform;
using Xunit.Abstractions;

namespace Korvane.Balls.Tests;

/// <summary>
/// The whole level set: every level won through the pad by its stored taps at each proof seed,
/// none past a mode's second won by blind players or by tapping one spot at a steady rhythm,
/// nothing moving through walls or hidden under the in-level screen, no idle player killed, the
/// layout and the framing on a phone and a tablet sound.
/// </summary>
public class LevelSetTests(ITestOutputHelper output)
{
    private static string Levels => Path.Combine(BallGameFixture.ContentRoot, BallContent.Folder, "levels");

    private static int[] Counts => LevelSet.Existing(Levels);

    public static TheoryData<string> AllLevels()
    {
        var data = new TheoryData<string>();
        foreach (var e in LevelSet.All(Counts)) data.Add(e.Name);
        return data;
    }

    public static TheoryData<string> LevelsPastTheSecond()
    {
        var data = new TheoryData<string>();
        foreach (var e in LevelSet.All(Counts).Where(e => e.Index >= 2)) data.Add(e.Name);
        return data;
    }

    [Fact]
    public void TheSceneListAndTheLevelCountsNameTheLevelsThatExist()
    {
        var counts = Counts;
        var root = Path.Combine(BallGameFixture.ContentRoot, BallContent.Folder);
        Assert.Equal(LevelSet.SceneList(counts), File.ReadAllText(Path.Combine(root, SceneDocumentSource.SceneListFile)));
        var persistent = File.ReadAllText(Path.Combine(root, "scenes", "persistent.json"));
        Assert.Equal(persistent, LevelSet.WithCounts(persistent, counts));
        using var f = new BallGameFixture();
        Assert.Equal(counts, ConfigAPI.Data.LevelsPerMode);
        for (int m = 0; m < counts.Length; m++)
            Assert.False(File.Exists(Path.Combine(Levels, LevelSet.NameOf(m, counts[m]) + ".json")), $"mode {m}: a level past a gap");
        output.WriteLine($"levels per mode: {string.Join(", ", counts)} (planned {string.Join(", ", LevelSet.Planned)})");
    }

    [Fact]
    public void EveryLayoutIsWrittenOutAsItsLevelScene()
    {
        var layouts = Path.Combine(RepoRoot(), "tools", "levels", "layouts");
        int n = 0;
        foreach (var path in Directory.EnumerateFiles(layouts, "*.txt"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            Assert.Equal(SceneWriter.Write(Layout.Read(path)), File.ReadAllText(Path.Combine(Levels, name + ".json")));
            n++;
        }
        Assert.True(n > 0);
    }

    /// <summary>Every level's play checks, run once for the whole set by worker processes of the level tool.</summary>
    private static readonly Lazy<List<CheckResult>> Checked = new(() =>
        LevelChecks.RunInProcesses(LevelSet.All(Counts).Select(e => e.Name).ToList(), Math.Clamp(Environment.ProcessorCount - 1, 1, 12)));

    /// <summary>
    /// Checks a level is known to fail; each must still fail, so the list only shrinks. None is
    /// known now.
    /// </summary>
    private static readonly Dictionary<string, string[]> KnownFaults = new();

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void TheLevelPassesEveryPlayCheck(string name)
    {
        var mine = Checked.Value.Where(r => r.Level == name).ToList();
        foreach (var r in mine) output.WriteLine($"{r.Check}: {r.Fault ?? (r.Note.Length > 0 ? r.Note : "ok")}");
        var expected = LevelChecks.Names.Take(LevelSet.Find(name).Index >= 2 ? LevelChecks.Names.Length : 3);
        Assert.Equal(expected, mine.Select(r => r.Check));
        var known = KnownFaults.GetValueOrDefault(name, []);
        var faults = mine.Where(r => r.Fault is not null && !known.Contains(r.Check)).Select(r => $"{r.Check}: {r.Fault}").ToList();
        Assert.True(faults.Count == 0, $"{name}: {string.Join(" | ", faults)}");
        foreach (var check in known)
            Assert.True(mine.Single(r => r.Check == check).Fault is not null, $"{name} passes its {check} check now: take it off the known faults");
    }

    [Fact]
    public void ALevelRunPressesThePadThroughTheInputSystem()
    {
        using var run = new LevelRun(BallGameFixture.ContentRoot, 0, 0, Solution.ProofSeeds[0]);
        var ball = run.Ball;
        // A press left of the pad's centre sends the ball right, as a player's would.
        run.Step(new Vector2(-1, 0));
        Assert.Equal(1, ball.UIKickCount);
        Assert.True(ball.Rigidbody!.Velocity.X > 0, ball.Rigidbody.Velocity.ToString());
        // Taps on following frames press with alternate fingers, and each one kicks.
        run.Step(new Vector2(0, -1));
        run.Step(new Vector2(0, -1));
        Assert.Equal(3, ball.UIKickCount);
        // With the pad gone from the screen the same press kicks nothing.
        WorldDialog.Instance!.BallControl!.GameObject.SetActive(false);
        run.Step(new Vector2(0, -1));
        run.Step();
        Assert.Equal(3, ball.UIKickCount);
    }

    [Fact]
    public void ARestartedRunCountsOnlyItsOwnResult()
    {
        // The ball is flying at a blade when the level is opened afresh: the scene being left
        // plays on through the fade and reports its loss there, which is no result of the new play.
        using var run = new LevelRun(BallGameFixture.ContentRoot, 0, 2, Solution.ProofSeeds[0]);
        var blade = Component.FindObjectOfType<Shuriken>()!.Transform.Position;
        var ball = run.Ball;
        ball.Transform.Position = blade + new Vector3(1.1f, 0, 0);
        ball.Rigidbody!.Velocity = new Vector3(-5, 0, 0);
        run.Restart(Solution.ProofSeeds[0]);
        Assert.True(ball.Pierced, "the left ball reached the blade during the fade");
        Assert.NotSame(ball, run.Ball);
        Assert.Null(run.Result);
        run.Step();
        Assert.Null(run.Result);
    }

    [Theory]
    // what moves or turns, how far: whether it reaches into the wall (left edge at x = 2), the
    // ledge (top at y = -1.2) or the cactus (at (-2, 3))
    [InlineData("spinner", 0f, false)]          // a bar of 2 sweeps 1.01: clear of the ledge at 1.2
    [InlineData("spinner", 0.25f, true)]        // lowered a quarter, it sweeps into the ledge
    [InlineData("shuriken", 1.5f, false)]       // blades reach 0.45: from x 0 to 1.5 stops 0.05 short
    [InlineData("shuriken", 1.6f, true)]        // a tenth further and they cut the wall
    [InlineData("block", -1.0f, false)]         // a block 1.2 long slid to x -1 ends 0.18 short of the cactus
    [InlineData("block", -1.5f, true)]          // slid to -1.5 it runs into it
    public void TheWallCheckFollowsEveryPathAndSweep(string kind, float by, bool into)
    {
        using var f = new BallGameFixture();
        f.Play(_ => { }, spawn: new Vector3(0, -3, 0));
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(2.5f, 2, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        f.Floor(-1.2f).Name = "Ledge";
        f.Put("level/cactus", new Vector3(-2, 3, 0));
        switch (kind)
        {
            case "spinner":
                f.Put("level/spinner", new Vector3(0, -1.2f + 1.05f + Checks.Slack - by, 0)).Transform.LocalScale = new Vector3(2, 1, 1);
                break;
            case "shuriken":
                var blade = f.Put("level/shuriken", new Vector3(0, 2, 0));
                blade.AddComponent<MoverA>().EndOffset = new Vector3(by, 0, 0);
                break;
            case "block":
                f.Put("level/mover_block", new Vector3(0, 3, 0)).GetComponent<MoverA>()!.EndOffset = new Vector3(by, 0, 0);
                break;
        }
        f.Host.Step(2);
        var faults = Checks.ThroughWalls();
        output.WriteLine(string.Join("\n", faults));
        Assert.Equal(into ? 1 : 0, faults.Count);
    }

    /// <summary>
    /// A gem moved onto a panel of the in-level screen or the kick pad, by its centre or by an
    /// edge only (its centre beyond the panel's right side by a share of its own width).
    /// </summary>
    [Theory]
    [InlineData("Pause", 0f, true)]
    [InlineData("Kick pad", 0f, true)]
    [InlineData("Pause", 0.3f, true)]
    [InlineData("Pause", 0.48f, false)]
    [InlineData("Pause", 0.7f, false)]
    public void ThingsUnderTheScreensPanelsAreNamed(string panel, float pastTheEdge, bool hidden)
    {
        using var f = new BallGameFixture().LoadLevel(0);
        Assert.Empty(Checks.UnderTheScreen());
        var target = WorldDialog.Instance!.GetComponentsInChildren<Graphic>().First(g => g.GameObject.Name == panel && g.GameObject.ActiveInHierarchy);
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(target.RectTransform.GetScreenCorners(c));
        var cam = Camera.Main!;
        var gem = Component.FindObjectOfType<Gem>()!;
        var (centre, size) = gem.GetComponentInChildren<MeshRenderer>()!.Bounds;
        var near = cam.WorldToScreenPoint(centre - size / 2);
        var far = cam.WorldToScreenPoint(centre + size / 2);
        float width = MathF.Abs(far.X - near.X);
        float right = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var screen = pastTheEdge == 0 ? f.ScreenCentre(target.GameObject) : new Vector2(right + pastTheEdge * width, f.ScreenCentre(target.GameObject).Y);
        float depth = cam.WorldToScreenPoint(gem.Transform.Position).Z;
        gem.Transform.Position = cam.ScreenToWorldPoint(new Vector3(screen, depth));
        var faults = Checks.UnderTheScreen();
        if (!hidden) { Assert.Empty(faults); return; }
        var fault = Assert.Single(faults);
        Assert.StartsWith($"{gem.GameObject.Name} at", fault);
        Assert.EndsWith($"lies under {panel}", fault);
    }

    /// <summary>
    /// An arena whose top item spots lie under the FIGHT! banner: at seed 1 the first items spawn
    /// elsewhere, at seeds 2 and 3 one spawns under the banner, so the opening is looked at every
    /// proof seed. Checked on a copy of the content with this arena in place of the last one.
    /// </summary>
    [Fact]
    public void TheOpeningIsLookedAtEveryProofSeedWhereADuelsItemsSpawnElsewhere()
    {
        var root = BallGameFixture.CopyContent();
        try
        {
            var e = LevelSet.Find("fight_10");
            var layout = Path.Combine(root, "fight_10.txt");
            File.WriteAllText(layout, string.Join('\n',
                "# Arena with items under the banner", "mode Fight", "level Score Usual Center fixed", "score 5", "origin -4.75",
                "ball LongTennis", "bot LongTennis Sable 1", "items Blue", "delays 0.5 1.5x9", "theme fight", "legend m: mover dx=3 time=2.5", "map",
                "##############", "#............#", "#.s...ss...s.#", "#............#", "#.mmm........#", "#............#", "#..s..C...s..#",
                "#..===..===..#", "#............#", "#.s........s.#", "#............#", "#===......===#", "#............#", "#............#",
                "#.B........R.#", "##############"));
            File.WriteAllText(Path.Combine(root, BallContent.Folder, "levels", "fight_10.json"), SceneWriter.Write(Layout.Read(layout)));
            using var run = new LevelRun(root, (int)e.Mode, e.Index, Solution.ProofSeeds[0]);
            var under = LevelChecks.OpeningScreen(run);
            output.WriteLine(string.Join("\n", under));
            Assert.NotEmpty(under);
            Assert.All(under, u => Assert.Matches("^seed [23]: Score item Blue at .* lies under FightPanel$", u));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void AnIdlePlayerIsNeverKilledAndTheLevelIsFramedOnPhoneAndTablet(string name)
    {
        var e = LevelSet.Find(name);
        foreach (var (w, h, inches) in new[] { (540, 960, 5.5f), (768, 1024, 10f) })
        {
            float dpi = MathF.Sqrt(w * w + h * h) / inches;
            using var run = new LevelRun(BallGameFixture.ContentRoot, (int)e.Mode, e.Index, width: w, height: h, dpi: dpi);
            string device = $"{name} on {w}x{h}";
            var pad = PadRect();
            var cam = Camera.Main!;
            foreach (var item in Pickups())
            {
                var s = cam.WorldToScreenPoint(item.Transform.Position);
                Assert.False(s.Z > 0 && pad.Contains(new Vector2(s.X, s.Y)), $"{device}: {item.GameObject.Name} at {item.Transform.Position} lies under the kick pad");
            }
            if (run.Level.NotScrollable)
                foreach (var box in Component.FindObjectsOfType<BoxCollider>().Where(b => !b.IsTrigger && b.GameObject.GetComponentInParent<Rigidbody>() is null))
                {
                    var (min, max) = Box(box);
                    foreach (var corner in new[] { min, max })
                    {
                        var s = cam.WorldToScreenPoint(new Vector3(Math.Clamp(corner.X, -run.Level.ViewableWidth / 2, run.Level.ViewableWidth / 2), corner.Y, -0.5f));
                        Assert.True(s.Y >= 0 && s.Y <= h, $"{device}: {box.GameObject.Name} reaches {corner.Y:F2}, off the screen (screen y {s.Y:F0})");
                        Assert.False(pad.Contains(new Vector2(s.X, s.Y)), $"{device}: the kick pad covers {box.GameObject.Name}'s corner at {corner}");
                    }
                }
            if (run.Level.LevelGoal == LevelGoal.Score) continue;
            while (run.Frame < 60 * 12 && run.Result is null) run.Step();
            Assert.Null(run.Result);
            Assert.False(run.Ball.Dead, $"{device}: the ball died before the first tap");
        }
    }

    [Fact]
    public void WallsLedgesAndFloorsMeetWithoutOverlapping()
    {
        using var f = new BallGameFixture();
        int levels = 0;
        foreach (var e in LevelSet.All(Counts))
        {
            f.LoadLevel(e.Index, (int)e.Mode);
            var boxes = Component.FindObjectsOfType<BoxCollider>().Where(b => !b.IsTrigger && b.GameObject.GetComponentInParent<Rigidbody>() is null).Select(b => (b, Box(b))).ToList();
            Assert.NotEmpty(boxes);
            float floor = boxes.Min(x => x.Item2.Min.Y), ceiling = boxes.Max(x => x.Item2.Max.Y);
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (a, (amin, amax)) = boxes[i];
                    var (b, (bmin, bmax)) = boxes[j];
                    float ox = MathF.Min(amax.X, bmax.X) - MathF.Max(amin.X, bmin.X);
                    float oy = MathF.Min(amax.Y, bmax.Y) - MathF.Max(amin.Y, bmin.Y);
                    Assert.False(ox > 0.01f && oy > 0.01f, $"{e}: {a.GameObject.Name} ({amin}..{amax}) pokes into {b.GameObject.Name} ({bmin}..{bmax})");
                }
            levels++;
        }
        Assert.Equal(Counts.Sum(), levels);
    }

    [Theory]
    // a map line, the fault named
    [InlineData("#.B..Q.#", "map row 2, column 6: 'Q' is neither a map character nor in the legend")]
    [InlineData("#......#", "the map needs exactly one player ball 'B'")]
    [InlineData("#B....B#", "the map needs exactly one player ball 'B'")]
    public void ALayoutFaultIsNamedWithItsPlace(string row, string fault)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("korvane-layout-").FullName, "journey_01.txt");
        File.WriteAllText(path, $"mode Journey\nlevel Finish Usual Up\nmap\n########\n{row}\n#..F...#\n########\n");
        var ex = Assert.Throws<LayoutException>(() => Layout.Read(path));
        Assert.Equal($"{path}: {fault}", ex.Message);
    }

    [Fact]
    public void AMapRowAboveTheHeaderIsNoTitle()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("korvane-layout-").FullName, "survival_03.txt");
        File.WriteAllText(path, "#......#\nmode Journey\nlevel Finish Usual Up\nmap\n########\n#.B....#\n#..F...#\n########\n");
        var ex = Assert.Throws<LayoutException>(() => Layout.Read(path));
        Assert.Equal($"{path}:1: '#......#' is no title (a layout opens with '# title'; the map's rows follow 'map')", ex.Message);
        File.WriteAllText(path, "# Survival 3: the zig-zag\n" + File.ReadAllText(path)[9..]);
        Assert.Equal("Survival 3: the zig-zag", Layout.Read(path).Title);
    }

    [Theory]
    // a header or legend line with a number the level cannot use, the fault named with its line
    [InlineData("lifetime 0.0001", "4: '0.0001' is finer than 0.001, the step level files keep in 'lifetime 0.0001'")]
    [InlineData("lifetime 1e39", "4: '1e39' is out of range (at most 10000 either way) in 'lifetime 1e39'")]
    [InlineData("origin NaN", "4: 'NaN' is out of range")]
    [InlineData("width -Infinity", "4: '-Infinity' is out of range")]
    [InlineData("delays 0.5 1e39x3", "4: '1e39' is out of range")]
    [InlineData("delays 0.5x2000000000", "4: '2000000000' is out of range (1 to 1000)")]
    [InlineData("kicks 99999999999", "4: '99999999999' is out of range (0 to 10000)")]
    [InlineData("legend m: mover dx=1e39", "line 4: legend 'm': '1e39' is out of range (at most 10000 either way) in 'dx=1e39'")]
    [InlineData("legend m: mover time=0.0001", "line 4: legend 'm': '0.0001' is finer than 0.001")]
    [InlineData("legend m: spinner speed=fast", "line 4: legend 'm': 'fast' is not a number in 'speed=fast'")]
    [InlineData("legend m: kicks +99999999999", "line 4: legend 'm': '+99999999999' is out of range")]
    public void ANumberTheLevelCannotUseIsALayoutErrorNamingItsLine(string line, string fault)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("korvane-layout-").FullName, "survival_01.txt");
        string m = line.StartsWith("legend", StringComparison.Ordinal) ? "m" : ".";
        File.WriteAllText(path, $"mode Survival\nlevel Finish Lifetime Up\nlifetime 5\n{line}\nmap\n########\n#.B.{m}..#\n#..F...#\n########\n");
        var ex = Assert.Throws<LayoutException>(() => SceneWriter.Write(Layout.Read(path)));
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void RectanglesShareTheirEdgesAndJoinOnlyEqualRuns()
    {
        var l = new Layout();
        l.Rows.AddRange(["####", "#..#", "#..#", "####"]);
        var rects = l.Rectangles('#');
        Assert.Equal([new CellRect(0, 0, 3, 0), new CellRect(0, 1, 0, 2), new CellRect(3, 1, 3, 2), new CellRect(0, 3, 3, 3)], rects);
        Assert.Equal(12, rects.Sum(r => r.Width * r.Height));

        // A band runs on under a thing placed in it, but not past its own last cell.
        var band = new Layout();
        band.Rows.AddRange(["~o~~*", "~~o.~"]);
        Assert.Equal([new CellRect(0, 0, 3, 0), new CellRect(0, 1, 1, 1), new CellRect(4, 1, 4, 1)], band.Rectangles('~', underItems: true));
        Assert.Equal(4, band.Rectangles('~').Count(r => r.R0 == 0) + band.Rectangles('~').Count(r => r.R0 == 1));
    }

    private static IEnumerable<Component> Pickups() =>
        Component.FindObjectsOfType<Coin>().Cast<Component>().Concat(Component.FindObjectsOfType<Gem>())
            .Concat(Component.FindObjectsOfType<Lifetimer>()).Concat(Component.FindObjectsOfType<LimitedKicksBonus>());

    private static Rect PadRect()
    {
        var host = Engine.Require();
        host.Module<UiModule>().UpdateLayout();
        Span<Vector2> c = stackalloc Vector2[4];
        var pad = WorldDialog.Instance!.BallControl!.RT!;
        Assert.True(pad.GetScreenCorners(c));
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    private static (Vector3 Min, Vector3 Max) Box(BoxCollider box)
    {
        var t = box.Transform;
        var half = box.Size / 2;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = t.TransformPoint(box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static string RepoRoot() => Path.GetDirectoryName(BallGameFixture.ContentRoot)!;
}
