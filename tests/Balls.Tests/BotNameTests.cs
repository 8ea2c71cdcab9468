/*
 * Checks that the ten bot names and their display texts line up, since a name's value indexes the
 * texts.
 */
namespace Korvane.Balls.Tests;

public class BotNameTests
{
    [Fact]
    public void EveryBotNameShowsItsOwnTextAtItsIndex()
    {
        var names = Enum.GetValues<AIBotName>();
        Assert.Equal(10, names.Length);
        Assert.Equal(names.Length, Localization.AIName.Length);
        foreach (var name in names) Assert.Equal(name.ToString(), Localization.AIName[(int)name]);
    }
}
