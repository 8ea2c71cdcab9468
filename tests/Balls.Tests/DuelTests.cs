/*
 * Plays duels by calling the balls' score and death methods directly, then reads the outcome from
 * the fixture's Results, the balls, the profile and the log. The Duel helper builds the level with
 * a bot beside the player and holds both balls, so that the calls in the test decide the result.
 * Results and the profile carry over between duels of one fixture. The remaining tests cover balls
 * outside a duel: a preview ball under its own parent, and a reference kept after the return to
 * the menu.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>Score pick-ups end a duel through the flow controller as soon as one side reaches the level's count.</summary>
public class DuelTests
{
    /// <summary>
    /// Play has already begun the level with its own spawner, so BeginPlay is called again once the
    /// bot's spawner is in the list. Both balls are read after the two frames that follow.
    /// </summary>
    private static (LevelAPI Level, Ball Player, Ball Bot) Duel(BallGameFixture f, int gems)
    {
        var level = f.Play(l => { l.LevelGoal = LevelGoal.Score; l.GemsCount = gems; });
        var botSpawner = new GameObject("Bot spawn").AddComponent<BallSpawner>();
        botSpawner.PlayerType = PlayerType.Bot;
        botSpawner.BallType = BallType.Baseball;
        botSpawner.BotSkinID = 1;
        botSpawner.BotName = AIBotName.Juno;
        botSpawner.Transform.Position = new Vector3(2, 1, 0);
        level.Spawners = [level.Spawners[0], botSpawner];
        level.BeginPlay();
        f.Host.Step(2);
        return (level, f.Ball.Hold(), level.Bot.Ball.Hold());
    }

    [Fact]
    public void ThePlayersLastScoreWinsAndPaysTheGemLead()
    {
        using var f = new BallGameFixture();
        var (level, player, bot) = Duel(f, 3);
        Assert.Equal(PlayerType.Bot, bot.PlayerType);
        Assert.Equal(AIBotName.Juno, level.Bot.BotName);
        Assert.Equal(FlagName.Fr, level.Bot.FlagName);
        // Taken before the scoring, so the win is measured as a change in the profile.
        int bots = ProfileAPI.Data.FightBotLevel, gems = ProfileAPI.Data.Gems;
        bot.CollectScore();
        player.CollectScore();
        player.CollectScore();
        // The score stands at 2:1 with 3 needed, so neither side has ended the duel yet.
        Assert.Empty(f.Results);
        player.CollectScore();
        Assert.Equal([true], f.Results);
        Assert.True(player.Dead && bot.Dead);
        Assert.False(level.Enabled);
        Assert.Equal(bots + 1, ProfileAPI.Data.FightBotLevel);
        // The win pays the lead, not the score: 3 - 1 = 2 gems.
        Assert.Equal(gems + 2, ProfileAPI.Data.Gems);
        f.Host.StepSeconds(0.4f);
        Assert.True(player.Rigidbody!.Velocity.Z < 0, "the winner flies at the camera");
        Assert.True(bot.Rigidbody!.Velocity.Z > 0, "the loser flies into the depth");
    }

    [Fact]
    public void TheBotsLastScoreLosesAndAPiercedPlayerLosesTheDuel()
    {
        using var f = new BallGameFixture();
        var (_, player, bot) = Duel(f, 2);
        bot.CollectScore();
        bot.CollectScore();
        Assert.Equal([false], f.Results);
        Assert.True(player.Dead);

        // A second duel in the same fixture: its loss is added to Results after the first one.
        var (_, player2, _) = Duel(f, 2);
        player2.Pierce();
        Assert.Equal([false, false], f.Results);
        Assert.Equal(2, ProfileAPI.Data.TotalLoose);
    }

    /// <summary>
    /// Loose is called while both balls live, so there is no loser to name: no result is recorded
    /// and an error is logged.
    /// </summary>
    [Fact]
    public void ALossWithNeitherBallDeadIsAnError()
    {
        using var f = new BallGameFixture();
        Duel(f, 2);
        f.Game.Loose();
        Assert.Empty(f.Results);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Error::Loose");
    }

    [Fact]
    public void APreviewBallIsDestroyedWithItsStunEffect()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var holder = new GameObject("Preview");
        var ball = ResourceAPI.Instance!.CreateBall(BallType.Soccer, 1, Vector3.Zero);
        ball.SetParent(holder.Transform);
        ball.Rigidbody!.Velocity = new Vector3(1, 2, 0);
        f.Host.Step(3);
        // The wake-up keeps the preview's velocities; the stun effect sits under the same parent.
        Assert.NotEqual(Vector3.Zero, ball.Rigidbody.Velocity);
        // Fetched before the ball is destroyed. The effect is the ball's sibling, not its child,
        // so removing the ball's own children would not remove it.
        var stun = ball.StunEffect!;
        Assert.Same(holder.Transform, stun.Transform.Parent);
        ball.Destroy();
        f.Host.Step();
        Assert.False(ball.Alive());
        Assert.False(stun.Alive());
    }
}

public class MenuReturnTests
{
    [Fact]
    public void AfterTheReturnToTheMenuTheOldBallReadsAsNoneAndATapDoesNothing()
    {
        using var f = new BallGameFixture();
        f.LoadLevel(0);
        var ball = f.Ball;
        f.Game.LoadMainMenu();
        f.Host.Step(2);
        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
        Assert.False(f.Game.BallCamera!.Enabled);
        Assert.False(ball.Alive());
        // The counters are static, so the kick is checked against their values just before it, not
        // against zero.
        int sounds = SoundAPI.BallKickPlays, medium = Haptics.MediumCount;
        ball.UIKick(new Vector2(0, -1));
        f.Host.Step();
        Assert.Equal(sounds, SoundAPI.BallKickPlays);
        Assert.Equal(medium, Haptics.MediumCount);
        Assert.DoesNotContain(Component.FindObjectsOfType<EffectMarker>(), e => e.Kind == "kick");
        Assert.Equal(0, Log.ErrorCount);
    }
}
