using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>The flow controller's seed at start-up: the run's when it was given one.</summary>
public sealed class StartSeedTests
{
    /// <summary>Starts the ball game from its content and draws from the generator as the game left it.</summary>
    private static int[] FirstDraws(EngineSettings settings)
    {
        var data = Directory.CreateTempSubdirectory("korvane-seed-").FullName;
        try
        {
            settings.DataDir = data;
            settings.ContentDir = BallGameFixture.ContentRoot;
            using var host = new HeadlessHost(BallContent.Source(BallGameFixture.ContentRoot), settings).Start();
            host.Step();
            return [.. Enumerable.Range(0, 4).Select(_ => GameRandom.Range(0, int.MaxValue))];
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_given_seed_replaces_the_clock_so_a_run_repeats()
    {
        var first = FirstDraws(new EngineSettings { Seed = 7, SeedGiven = true });
        Thread.Sleep(3);   // another millisecond of the clock
        var again = FirstDraws(new EngineSettings { Seed = 7, SeedGiven = true });
        var other = FirstDraws(new EngineSettings { Seed = 8, SeedGiven = true });
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
