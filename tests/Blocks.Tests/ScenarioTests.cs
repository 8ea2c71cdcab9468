/*
 * Loads level 0, lets AutoPlayer build it and checks that the hologram is complete with no error
 * logged; victory and profile count are only printed.
 */
namespace Korvane.Blocks.Tests;

public class ScenarioTests
{
    [Fact]
    public void Spa_is_finished_by_the_automatic_player()
    {
        using var f = new BlockGameFixture().LoadLevel(0);
        Assert.Equal(ConfigData.PiecesCount[0], f.Model.Groups.Sum(g => g.Parts.Length));
        int taps = AutoPlayer.Play(f);
        Assert.True(f.Hologram.IsCompleted());
        Assert.Equal(0, Korvane.Platform.Log.ErrorCount);
        System.Console.WriteLine($"taps {taps} frames {Korvane.Platform.Time.FrameCount} victory {f.World.IsVictory} profile {ProfileAPI.Data.CompletedLevels}");
    }
}
