/*
 * Starts the game in a BallGameFixture, drives it by direct calls and stepped frames, then checks
 * which dialogs show, what they read and which results were reported. The fixture comes first,
 * because the dialogs and managers are reached through static Instance properties once it has
 * started. Tests with a bot go through WithBot, which builds the level in code; the others load
 * stored levels or stay at the menu. Two theories need no game at all and call the static
 * GemsRowText and MapSceneIndex directly. Selected level, start-up request, debug flag, UI
 * coefficient and profile are static too, so tests that change them put values back for the tests
 * that follow.
 */
using System.Numerics;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.Tests;

/// <summary>The flow controller's rules around the screens: duels, bots outside duels, the UI scale, the authoring shortcut.</summary>
public class FlowTests
{
    private static BallSpawner BotSpawner(Vector3 pos)
    {
        var s = new GameObject("Bot spawn").AddComponent<BallSpawner>();
        s.PlayerType = PlayerType.Bot;
        s.BallType = BallType.Baseball;
        s.BotName = AIBotName.Juno;
        s.Transform.Position = pos;
        return s;
    }

    /// <summary>A level built in code with a bot beside the player, begun the way a loaded level begins (its screen shown).</summary>
    private static (LevelAPI Level, Ball Player, Ball Bot) WithBot(BallGameFixture f, Action<LevelAPI> configure)
    {
        // The configure callback runs before Spawners is replaced, so a spawner it added would be
        // lost. Entry 0, the player's spawner, is kept and the bot's is placed after it.
        var level = f.Play(l =>
        {
            configure(l);
            l.Spawners = [l.Spawners[0], BotSpawner(new Vector3(2, 1, 0))];
        });
        WorldDialog.Instance!.Show();
        return (level, f.Ball.Hold(), level.Bot.Ball.Hold());
    }

    /// <summary>
    /// The first document breaks off in the middle of an array and cannot be parsed. The second is
    /// well-formed JSON but names a component type that does not exist, so it fails only when the
    /// objects are built.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ ")]
    [InlineData("{ \"objects\": [ { \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }")]
    public void ALevelThatFailsToLoadBringsTheMenuBackOutOfTheFade(string document)
    {
        // The damaged level goes into a temporary copy of the content, so the other tests still
        // read the intact file.
        var content = Directory.CreateTempSubdirectory("korvane-damaged-").FullName;
        try
        {
            CopyTree(BallGameFixture.ContentRoot, content);
            File.WriteAllText(Path.Combine(content, BallContent.Folder, "levels", "journey_01.json"), document);
            // Declared inside the try block, so the fixture is disposed before the finally block
            // deletes the directory it reads from.
            using var f = new BallGameFixture(contentRoot: content);
            // Waits at most 300 frames for the start-up fade to end. The menu is already visible
            // here, so the later visibility checks alone would pass even if no load were tried;
            // the logged error naming journey_01 shows that it was.
            Assert.True(f.Host.StepUntil(() => MainMenuDialog.Instance!.IsVisible && !BlackDialog.Instance!.IsVisible, 300));
            GameAPI.SelectedMode = 0;
            GameAPI.SelectedLevel = 0;
            f.Game.LoadLevel();
            f.Host.StepSeconds(2f);
            Assert.True(MainMenuDialog.Instance!.IsVisible, "the menu is back");
            Assert.False(BlackDialog.Instance!.IsVisible, "the fade has gone");
            Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex); // the empty scene behind the menu
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("journey_01"));
            // The menu works: another level opens and plays.
            f.LoadLevel(1);
            // Level scenes start at index 2, so level 1 of mode 0 is scene 3.
            Assert.Equal(3, f.Game.SelectedLevelIndex);
        }
        finally { Directory.Delete(content, true); }
    }

    private static void CopyTree(string from, string to)
    {
        // Directories are created first because File.Copy does not create missing ones. It also
        // throws when the target file exists, so the destination has to start empty.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    /// <summary>
    /// The duel's pictures: the bot's name label carries its flag, left of the name, the player's
    /// has none and its name is centred; the score panel shows each ball's own skin icon.
    /// </summary>
    [Fact]
    public void ADuelLabelsTheBotWithItsFlagAndTheScoreShowsEachBallsIcon()
    {
        using var f = new BallGameFixture().LoadLevel(0, (int)GameModeType.Fight);
        var bot = f.Level.Bot;
        // Entry 0 is the player's label and entry 1 the bot's.
        var labels = ResourceAPI.Instance!.WorldNamePanels;
        var flag = labels[1].Flag!;
        Assert.True(flag.GameObject.ActiveInHierarchy);
        Assert.Equal(AIAPI.Instance!.BotFlags[(int)bot.BotName], bot.FlagName);
        Assert.Equal($"flag_{bot.FlagName.ToString().ToLowerInvariant()}", flag.Sprite!.Name);
        Assert.True(labels[1].Name!.Transform.LocalPosition.X > 0, "the bot's name stands right of its flag");
        Assert.True(labels[0].Flag is null || !labels[0].Flag!.GameObject.ActiveInHierarchy);
        Assert.Equal(0, labels[0].Name!.Transform.LocalPosition.X);

        static string Icon(Ball b) => $"{Snake(b.BallType)}_{b.SkinID}";
        var score = WorldDialog.Instance!.ScorePanel!;
        Assert.Equal((Icon(f.Ball), Icon(bot.Ball)), (score.PlayerIcon!.Sprite!.Name, score.BotIcon!.Sprite!.Name));
        // Every type and skin has its icon, for every duel the levels may set up.
        var icons = ResourceAPI.Instance.BallIcons;
        // Equal lengths are checked first, because the loop below runs over the icons and would
        // not notice a ball type that has no entry there.
        Assert.Equal(ResourceAPI.Instance.BallTemplates.Length, icons.Length);
        for (int t = 0; t < icons.Length; t++)
            Assert.Equal(Enumerable.Range(0, ResourceAPI.Instance.BallSkinTemplates[t].Templates.Length).Select(i => $"{Snake((BallType)t)}_{i}"), icons[t].Sprites.Select(sp => sp.Name));
    }

    /// <summary>
    /// Puts an underscore before each upper-case letter except the first and lowers everything:
    /// LongTennis becomes long_tennis, which with skin 0 gives the icon name long_tennis_0.
    /// </summary>
    private static string Snake(BallType t) => string.Concat(t.ToString().Select((c, i) => i > 0 && char.IsUpper(c) ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    [Fact]
    public void ADuelShowsItsScoreAndItsBannerAndEndsOnTheWinningScore()
    {
        using var f = new BallGameFixture();
        // In a duel GemsCount is also the score that wins, so three points end this one.
        var (_, player, bot) = WithBot(f, l => { l.LevelGoal = LevelGoal.Score; l.GemsCount = 3; });
        var world = WorldDialog.Instance!;
        // The first duel after start-up: the banner plays, though the screen was hidden before its panels ever started.
        Assert.True(world.FightPanel!.GameObject.ActiveInHierarchy);
        // The banner is checked both before and after this frame, so one that switched itself off
        // in its first update would be caught.
        f.Host.Step();
        Assert.True(world.FightPanel.GameObject.ActiveInHierarchy);
        Assert.Equal("show", world.FightPanel.Anim!.CurrentState);
        Assert.True(world.ScorePanel!.GameObject.ActiveInHierarchy);
        var labels = ResourceAPI.Instance!.WorldNamePanels;
        // Juno is the name BotSpawner gives the bot.
        Assert.Equal([ProfileAPI.Data.PlayerName, "Juno"], labels.Select(l => l.Name!.Text));
        Assert.All(labels, l => Assert.True(l.GameObject.ActiveSelf));
        Assert.False(world.GemsPanel!.GameObject.ActiveSelf);
        Assert.False(world.CoinsPanel!.GameObject.ActiveSelf);
        bot.CollectScore();
        player.CollectScore();
        player.CollectScore();
        f.Host.Step();
        Assert.Equal(("2", "1"), (world.ScorePanel.ScorePlayer!.Text, world.ScorePanel.ScoreBot!.Text));
        // Two and a half seconds is past the two seconds the names stay up, and long enough for
        // the banner to finish.
        f.Host.StepSeconds(2.5f);
        Assert.False(world.FightPanel.GameObject.ActiveSelf); // played once and gone
        Assert.All(labels, l => Assert.False(l.GameObject.ActiveSelf)); // the names fade out after two seconds

        // The third point reaches the winning score. No frame is stepped before the checks, so the
        // result, the change of screens and the analytics event must all happen within this call.
        // The lead is 3 - 1 = 2, hence two of the three gems.
        player.CollectScore();
        Assert.Equal([true], f.Results);
        Assert.False(world.IsVisible);
        Assert.True(VictoryDialog.Instance!.IsVisible);
        Assert.Equal($"You Win 3:1!\n{Localization.GemGlyph}2 of 3", VictoryDialog.Instance.StageCaption!.Text);
        Assert.Equal((3, 2), Glyphs(VictoryDialog.Instance.GemsRow!.Text)); // the level's three gems, the two the lead earned lit
        var finish = f.Analytics.Events.Last(e => e.Name == "level_finish");
        Assert.Equal("win", finish["result"]);
    }

    /// <summary>The victory row's gem glyphs, and how many of them come before the faint colour.</summary>
    private static (int All, int Lit) Glyphs(string row)
    {
        // Splitting on the glyph yields one piece more than there are glyphs, so an empty row
        // counts 0.
        int all = row.Split(Localization.GemGlyph).Length - 1;
        // Without a colour tag nothing is faint and all glyphs count as lit. With 0 of 2 earned
        // the tag stands before the first glyph, so the part in front of it holds none and the
        // result is (2, 0).
        int faint = row.IndexOf("<color=", StringComparison.Ordinal);
        return (all, faint < 0 ? all : row[..faint].Split(Localization.GemGlyph).Length - 1);
    }

    /// <summary>
    /// The rows cover a level without gems, all earned, none earned, more earned than the level has
    /// (4 of 3 lights only 3), and a row too long for the full size.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 2, 2, 0)]
    [InlineData(4, 3, 3, 3)]
    [InlineData(5, 8, 8, 5)]
    public void TheVictoryRowShowsAGlyphForEachGemOfTheLevelAndLightsTheEarnedOnes(int earned, int total, int all, int lit)
    {
        // With 100 as the size, eight glyphs in the room of five come to 100 * 5 / 8 = 62.5, which
        // the tag carries as 62.
        var row = VictoryDialog.GemsRowText(earned, total, 100);
        Assert.Equal((all, lit), Glyphs(row));
        Assert.Equal(total > 5, row.StartsWith("<size=62>", StringComparison.Ordinal)); // eight glyphs in the width of five
    }

    [Fact]
    public void ALostDuelReadsYouLooseWithoutAPercentage()
    {
        using var f = new BallGameFixture();
        var (_, _, bot) = WithBot(f, l => { l.LevelGoal = LevelGoal.Score; l.GemsCount = 2; });
        // Seen active first, so the check at the end proves that the label was hidden and not
        // merely never shown.
        Assert.True(ResourceAPI.Instance!.WorldNamePanels[1].GameObject.ActiveSelf);
        bot.CollectScore();
        bot.CollectScore();
        Assert.Equal([false], f.Results);
        Assert.Equal("You Loose...", LooseDialog.Instance!.Caption!.Text);
        Assert.False(WorldDialog.Instance!.IsVisible);
        // Ended within two seconds: both names go at once with the screen.
        Assert.All(ResourceAPI.Instance.WorldNamePanels, l => Assert.False(l.GameObject.ActiveSelf));
    }

    /// <summary>
    /// These names select the branch in the test's switch. "time out" has no case of its own and
    /// takes the default, so a new name without a case would also run Loose().
    /// </summary>
    public static TheoryData<string> BotEnds => new() { "finish", "last coin", "shuriken", "time out" };

    [Theory]
    [MemberData(nameof(BotEnds))]
    public void OutsideADuelABotsBallNeverEndsThePlayersLevel(string how)
    {
        using var f = new BallGameFixture();
        var (level, player, bot) = WithBot(f, l =>
        {
            // One coin is enough to finish the "last coin" level, so the bot's single coin would
            // end it if it counted for the player.
            l.LevelGoal = how == "last coin" ? LevelGoal.CollectCoins : LevelGoal.Finish;
            l.CoinsCount = 1;
            l.LevelType = how == "time out" ? LevelType.Lifetime : LevelType.Usual;
            l.Lifetime = 0.5f;
        });
        var camera = f.Game.BallCamera!;
        switch (how)
        {
            case "finish": bot.Win(); break;
            case "last coin": bot.CollectCoin(); break;
            case "shuriken": bot.Pierce(); break;
            default: bot.Loose(); break;
        }
        // Gives a result or a camera change that comes with a delay time to show up before the
        // checks that nothing happened.
        f.Host.StepSeconds(0.5f);
        Assert.True(bot.Dead);
        Assert.Empty(f.Results);
        Assert.False(player.Dead);
        Assert.Same(player, camera.FollowedBall);
        Assert.True(WorldDialog.Instance!.IsVisible);
        Assert.False(VictoryDialog.Instance!.IsVisible || LooseDialog.Instance!.IsVisible);
        // The player's own end still decides.
        if (how == "last coin") player.CollectCoin(); else player.Win();
        Assert.Equal([true], f.Results);
        Assert.True(VictoryDialog.Instance.IsVisible);
    }

    [Theory]
    [InlineData(540, 960, 5.5f, 1f)]
    [InlineData(768, 1024, 10f, 10f / 5.5f)]
    public void TheScreensCanvasIsScaledByTheDevicesUiCoefficient(int width, int height, float inches, float coefficient)
    {
        // Pixels along the diagonal divided by inches: 768x1024 has a diagonal of 1280, so a 10
        // inch screen gives 128 dpi.
        float dpi = MathF.Sqrt(width * width + height * height) / inches;
        using var f = new BallGameFixture(width: width, height: height, dpi: dpi).LoadLevel(0);
        Assert.Equal(coefficient, MobileDevice.UICoefficient, 3);
        var scaler = WorldDialog.Instance!.Transform.Parent!.GameObject.GetComponent<CanvasScaler>()!;
        // The tablet's coefficient of about 1.818 widens the reference to about 1964 units, so
        // each unit covers fewer pixels and the controls don't grow with the screen.
        Assert.Equal(1080 * coefficient, scaler.ReferenceResolution.X, 1);
        // The pad keeps its share of the width: its size in 1080 units on a phone, that over the coefficient on a tablet.
        Span<Vector2> c = stackalloc Vector2[4];
        // The corners are only meaningful after a layout pass, so one is run here instead of
        // waiting for a frame.
        f.Host.Engine.Module<UiModule>().UpdateLayout();
        Assert.True(WorldDialog.Instance.BallControl!.RT!.GetScreenCorners(c));
        Assert.Equal(width * ProfileAPI.Data.ControlSize / (1080f * coefficient), c[2].X - c[0].X, 1);
        // Both values are static and outlive the fixture, so they go back to the phone's for later
        // tests.
        MobileDevice.UICoefficient = 1f;
        MobileDevice.Device = DeviceType.Phone;
    }

    /// <summary>
    /// Scenes 0 and 1 are no levels; the modes follow one another from scene 2. With the counts
    /// below, scene 40 is 2 + 20 + 15 + 3, so mode 2, level 3. The 75 levels end at scene 76, which
    /// makes 77 the first index past them.
    /// </summary>
    [Theory]
    // scene index, levels per mode -> mode, level (or no level)
    [InlineData(2, 0, 0, true)]
    [InlineData(21, 0, 19, true)]
    [InlineData(22, 1, 0, true)]
    [InlineData(40, 2, 3, true)]
    [InlineData(76, 5, 9, true)]
    [InlineData(77, 0, 0, false)]
    [InlineData(1, 0, 0, false)]
    public void ALevelScenesIndexMapsBackToItsModeAndLevel(int scene, int mode, int level, bool found)
    {
        int[] counts = [20, 15, 10, 10, 10, 10];
        Assert.Equal(found, GameAPI.MapSceneIndex(scene, counts, out int m, out int l));
        // The mode and level are compared only for a found scene, so the zeros in the rows without
        // a level are mere fillers.
        if (found) Assert.Equal((mode, level), (m, l));
    }

    [Fact]
    public void AnAskedForLevelSceneOpensAtStartUpInsteadOfTheMenu()
    {
        // Has to be set before the fixture is built, because start-up reads it. Scene 4 is 2 + 2,
        // so mode 0, level 2.
        GameAPI.EditorRequestLoad = 4;
        try
        {
            using var f = new BallGameFixture();
            f.Host.Step(3);
            // Start-up uses the request up by setting it back to -1, the value for no request.
            Assert.Equal(-1, GameAPI.EditorRequestLoad);
            Assert.Equal((0, 2), (GameAPI.SelectedMode, GameAPI.SelectedLevel));
            Assert.Equal(LevelDirection.Down, f.Level.LevelDirection);
            Assert.True(f.Game.Ball.Alive());
            Assert.False(MainMenuDialog.Instance!.IsVisible);
            Assert.True(WorldDialog.Instance!.IsVisible);
        }
        finally { GameAPI.EditorRequestLoad = -1; }
    }

    [Fact]
    public void AnAskedForSceneThatIsNoLevelOpensTheMenuWithAnError()
    {
        // Past the last level of the last mode.
        GameAPI.EditorRequestLoad = 200;
        try
        {
            using var f = new BallGameFixture();
            f.Host.Step(3);
            // No level may be left half opened behind the menu.
            Assert.Null(Component.FindObjectOfType<LevelAPI>());
            Assert.True(MainMenuDialog.Instance!.IsVisible);
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("scene 200 is not a level scene"));
        }
        finally { GameAPI.EditorRequestLoad = -1; }
    }

    [Fact]
    public void ShadowsAndQualityFollowTheProfile()
    {
        using var f = new BallGameFixture();
        (bool shadows, bool high, ShadowQuality expectedShadows, float scale)[] cases =
            [(true, true, ShadowQuality.HardOnly, 1f), (false, false, ShadowQuality.Disable, GameAPI.NormalQualityRenderScale)];
        // Changing the profile alone is not enough; the two Apply calls carry it into
        // QualitySettings. The second case proves that the values also go back down after the
        // first raised them.
        foreach (var (shadows, high, expectedShadows, scale) in cases)
        {
            ProfileAPI.Data.Shadows = shadows;
            ProfileAPI.Data.HighQuality = high;
            f.Game.ApplyShadows();
            f.Game.ApplyQuality();
            Assert.Equal((expectedShadows, scale), (QualitySettings.Shadows, QualitySettings.RenderScale));
        }
        // The last case leaves high quality off, so it is switched on and applied again for the
        // tests that follow.
        ProfileAPI.Data.HighQuality = true;
        f.Game.ApplyQuality();
    }

    [Fact]
    public void TheDebugReadOutsShowOnlyWithTheDebugUi()
    {
        using var f = new BallGameFixture().LoadLevel(1);
        var pause = PauseDialog.Instance!;
        var lose = LooseDialog.Instance!;
        var victory = VictoryDialog.Instance!;
        try
        {
            // The same dialogs are shown with the flag off and then on, so they have to read it at
            // each Show and not just once.
            foreach (bool debug in new[] { false, true })
            {
                ConfigData.ShowDebugUI = debug;
                // Levels are counted from 0 but shown from 1, so 4 reads "5 lvl". The losing
                // screen below gets a different level, 2, so that a caption left over from here
                // would not pass.
                GameAPI.SelectedLevel = 4;
                pause.Show();
                Assert.Equal(debug, pause.FPSButton!.ActiveSelf);
                Assert.Equal(debug, pause.LevelCaption!.GameObject.ActiveSelf);
                if (debug)
                {
                    Assert.Equal(("5 lvl", "OFF"), (pause.LevelCaption.Text, pause.FPSCaption!.Text));
                    // The overlay button shows the frame-rate read-out, which counts on while paused.
                    f.Press(pause.FPSButton);
                    Assert.Equal("ON", pause.FPSCaption.Text);
                    f.Host.StepSeconds(0.6f);
                    Assert.Matches(@"^\d+ fps  \d+\.\d ms$", f.Game.StatsOverlayGO!.GetComponent<StatsOverlay>()!.Caption!.Text);
                    // A second call toggles the overlay off again.
                    pause.OnFPS();
                    Assert.False(f.Game.StatsOverlayGO.ActiveSelf);
                }
                // Leaves the pause before the next dialog is shown.
                pause.OnResume();
                GameAPI.SelectedLevel = 2;
                lose.Show();
                Assert.Equal(debug, lose.Level!.GameObject.ActiveSelf);
                if (debug) Assert.Equal("3 lvl", lose.Level.Text);
                lose.Hide();
                victory.Show();
                Assert.Equal(debug, victory.DebugCaption!.GameObject.ActiveSelf);
                // No kick is made in this test, so the tap count is 0; the seconds depend on the
                // steps run and are matched only by shape.
                if (debug) Assert.Matches(@"^0 taps, \d+ sec$", victory.DebugCaption.Text);
                victory.Hide();
            }
        }
        finally
        {
            ConfigData.ShowDebugUI = false;
            // Back to the level this test loaded.
            GameAPI.SelectedLevel = 1;
        }
    }
}
