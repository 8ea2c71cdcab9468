/*
 * Checks RecordJson, which writes an object's public instance fields as JSON and reads them back.
 * The small classes at the top, gathered under Profile, supply inheritance, nesting, an enum,
 * nulls, a constant, a static and a private field. The tests use them for the exact text written,
 * for incomplete input, for a round trip under another culture and for the messages that bad input
 * gives. Because text is compared literally, the order, names and initial values of these fields
 * are part of the expected results.
 */
using System.Globalization;

namespace Korvane.Platform.Tests.Storage;

/// <summary>
/// The JSON holds the numeric values, counted from 0, so Unlocked is 2 and Completed is 3.
/// Inserting or reordering members would change what stored text means.
/// </summary>
public enum Mode { Locked, WatchVideo, Unlocked, Completed }

public class Level
{
    public int Gems;
    public int MaxGems;
    public bool GotReward;
}

public class ModeProgress
{
    public Mode ModeState;
    public int AdsWatched;
    public List<Level>? Levels;
}

public class Base
{
    /// <summary>
    /// Inherited fields are written ahead of the derived class's own, so this one opens the
    /// expected text.
    /// </summary>
    public int Version;
}

public class Profile : Base
{
    /// <summary>
    /// Neither the constant nor the static below it belongs to an instance: they are not written,
    /// and keys with their names are ignored on reading.
    /// </summary>
    public const int CurrentVersion = 2;
    public static float StaticRange = 0.65f;
    /// <summary>
    /// Initial values matter here: a key missing from the JSON leaves the field as the constructor
    /// set it.
    /// </summary>
    public bool Sound = true;
    public float ControlSize = 240;
    public string PlayerName = "Player One";
    public List<ModeProgress>? ModeDatas;
    public int[]? SkinID;
    public double Ratio;
    /// <summary>
    /// Private, so it has no key in the text, and a profile that has just been read holds 5 again.
    /// </summary>
    private int _secret = 5;
    public int Secret => _secret;
    public void SetSecret(int v) => _secret = v;
}

public class RecordJsonTests
{
    [Fact]
    public void WritesPublicFieldsInDeclarationOrderWithEnumsAsNumbers()
    {
        // Sound and PlayerName are left alone to show that defaults are written too, and the
        // second ModeProgress shows that a null list is written as null rather than left out.
        var p = new Profile
        {
            Version = 2,
            ControlSize = 204.5f,
            ModeDatas = [new ModeProgress { ModeState = Mode.Unlocked, Levels = [new Level { Gems = 3, GotReward = true }] }, new ModeProgress()],
            SkinID = [0, 2],
            Ratio = 0.1,
        };
        p.SetSecret(9);
        Assert.Equal(
            """{"Version":2,"Sound":true,"ControlSize":204.5,"PlayerName":"Player One","ModeDatas":[{"ModeState":2,"AdsWatched":0,"Levels":[{"Gems":3,"MaxGems":0,"GotReward":true}]},{"ModeState":0,"AdsWatched":0,"Levels":null}],"SkinID":[0,2],"Ratio":0.1}""",
            RecordJson.ToJson(p));
    }

    [Fact]
    public void ReadingStartsFromTheConstructorAndIgnoresUnknownKeys()
    {
        // Extra tests that a nested unknown value is skipped whole. Within the level only MaxGems
        // is given, so Gems and GotReward keep 0 and false.
        var p = RecordJson.FromJson<Profile>("""{"Version":1,"Extra":{"deep":[1,2]},"ModeDatas":[{"ModeState":3,"Levels":[{"MaxGems":4}]}],"CurrentVersion":7,"StaticRange":9}""");
        Assert.Equal(1, p.Version);
        Assert.True(p.Sound);
        Assert.Equal(240f, p.ControlSize);
        Assert.Equal("Player One", p.PlayerName);
        Assert.Null(p.SkinID);
        Assert.Equal(Mode.Completed, p.ModeDatas![0].ModeState);
        Assert.Equal((0, 4, false), (p.ModeDatas[0].Levels![0].Gems, p.ModeDatas[0].Levels![0].MaxGems, p.ModeDatas[0].Levels![0].GotReward));
        Assert.Equal(0.65f, Profile.StaticRange);
        Assert.Equal(5, p.Secret);
    }

    [Fact]
    public void RoundTripKeepsEveryValueWhateverTheCurrentCulture()
    {
        // The current culture outlives this method, so it is put back in the finally block even
        // when an assertion fails.
        var old = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes decimal commas: stored text must not follow it.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Code that followed this culture would write 0.85 as 0,85, which breaks the JSON, and
            // could read 0.85 as 85 by taking the point for a group separator.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // One third has no finite decimal form, so it returns equal only if enough digits are
            // written; int.MaxValue tests the top of the range.
            var p = new Profile { ControlSize = 0.85f, Ratio = 1.0 / 3, PlayerName = "Zoë \"Z\" \u2603", SkinID = [int.MaxValue, -1] };
            var json = RecordJson.ToJson(p);
            Assert.Contains("\"ControlSize\":0.85", json);
            var back = RecordJson.FromJson<Profile>(json);
            Assert.Equal((p.ControlSize, p.Ratio, p.PlayerName), (back.ControlSize, back.Ratio, back.PlayerName));
            Assert.Equal(p.SkinID, back.SkinID);
            // Writing the result again also covers the fields that are not compared one by one.
            Assert.Equal(json, RecordJson.ToJson(back));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// Each message starts with the path from the root, $, to the failing value, except where the
    /// text is not JSON at all. 99999999999 is a whole number but exceeds the Int32 maximum of
    /// 2147483647. Unpaired surrogates appear escaped in the message, and in the last row the
    /// unknown key that holds one is passed over, so the error names AdsWatched.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON (line 1")]
    [InlineData("""{"Version":""", "not valid JSON (line 1")]
    [InlineData("[1,2]", "$: expected an object for Profile, found an array")]
    [InlineData("""{"Version":"2"}""", "$.Version: expected a number, found the string \"2\"")]
    [InlineData("""{"Version":2.5}""", "$.Version: expected a whole number, found the number 2.5")]
    [InlineData("""{"Version":99999999999}""", "$.Version: 99999999999 is out of range for Int32")]
    [InlineData("""{"Sound":1}""", "$.Sound: expected true or false, found the number 1")]
    [InlineData("""{"ModeDatas":[{"ModeState":"Locked"}]}""", "$.ModeDatas[0].ModeState: expected a whole number, found the string \"Locked\"")]
    [InlineData("""{"ModeDatas":{}}""", "$.ModeDatas: expected an array, found an object")]
    [InlineData("""{"ControlSize":null}""", "$.ControlSize: expected a value, found null")]
    [InlineData("""{"PlayerName":"ab\ud800"}""", "$.PlayerName: the string \"ab\\ud800\" is not valid text")]
    [InlineData("""{"Version":"\udc00 and more"}""", "$.Version: expected a number, found the string \"\\udc00 and more\"")]
    [InlineData("""{"ControlSize":"\ud800"}""", "$.ControlSize: expected a number, found the string \"\\ud800\"")]
    [InlineData("""{"ModeDatas":[{"\ud800":1, "AdsWatched":"\ud800x"}]}""", "$.ModeDatas[0].AdsWatched: expected a number, found the string \"\\ud800x\"")]
    public void BadTextGivesAClearError(string json, string message)
    {
        var e = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Profile>(json));
        Assert.StartsWith(message, e.Message);
    }
}
