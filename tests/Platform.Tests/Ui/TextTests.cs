/*
 * Checks text from markup to laid-out runs: tag parsing, font metrics, label layout, and the
 * errors for fonts and images that cannot be loaded. Parser tests call RichText.Parse with base
 * size 40 and white, mostly comparing the compact string that Describe builds. Layout tests put a
 * label on a fixture canvas, set its text and read LaidOut, comparing positions with widths
 * measured from the same font. The content tests run their own host on a temporary content folder
 * and look at errors logged since Log.Reset.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Flattens spans into one comparable string, joined by "|". Text gives "text@size", followed
    /// by the colour's hex only when it is not white; a sprite gives "[set:index@size]" with "-"
    /// for a null set; any other kind gives "/". So "a&lt;br&gt;b" reads "a@40|/|b@40".
    /// </summary>
    private static string Describe(List<RichSpan> spans) => string.Join("|", spans.Select(s => s.Kind switch
    {
        RichSpanKind.Text => $"{s.Text}@{s.Size}{(s.Color == Color.White ? "" : s.Color.ToHex())}",
        RichSpanKind.Sprite => $"[{s.SpriteSet ?? "-"}:{s.SpriteIndex}@{s.Size}]",
        _ => "/",
    }));

    /// <summary>
    /// Sizes are resolved against the base of 40: -12 gives 28, 50% gives 20, and a closing tag
    /// returns to 40. A tag that is unknown, malformed or unclosed stays in the text, brackets
    /// included.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@40")]
    [InlineData("12.<size=-12>3", "12.@40|3@28")]
    [InlineData("<size=20>a</size>b", "a@20|b@40")]
    [InlineData("<size=50%>a", "a@20")]
    [InlineData("<sprite=\"font_sprite_atlas\" index=0>12/30", "[font_sprite_atlas:0@40]|12/30@40")]
    [InlineData("Find 3<sprite=\"font_sprite_atlas\" index=0> more!", "Find 3@40|[font_sprite_atlas:0@40]| more!@40")]
    [InlineData("<sprite=2>", "[-:2@40]")]
    [InlineData("a<br>b\nc", "a@40|/|b@40|/|c@40")]
    [InlineData("<color=#FF0000>red</color>", "red@40#FF0000FF")]
    [InlineData("<b>bold</b>", "bold@40")]
    [InlineData("<wave>x</wave>", "<wave>x</wave>@40")]
    [InlineData("1 < 2 and <size=abc>", "1 < 2 and <size=abc>@40")]
    [InlineData("unclosed <size=10", "unclosed <size=10@40")]
    [InlineData("<noparse><size=10></noparse>", "<size=10>@40")]
    public void RichTextParsesTheTagsItKnowsAndShowsTheRestAsItStands(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text, 40, Color.White)));
    }

    /// <summary>
    /// The names try to inject a size, a sprite, a break out of noparse, an opening noparse and
    /// bare brackets.
    /// </summary>
    [Theory]
    [InlineData("<size=200>Bob</size>")]
    [InlineData("<sprite=0>")]
    [InlineData("</noparse><color=red>x")]
    [InlineData("a<noparse>b")]
    [InlineData("<<>>")]
    public void PlayerNamesWithTagCharactersAreShownExactly(string name)
    {
        // Fixed text on both sides of the name shows whether a tag in it leaks into what follows:
        // the "!" must keep size 40 too.
        var spans = RichText.Parse("Hi " + RichText.Escape(name) + "!", 40, Color.White);
        Assert.All(spans, s => Assert.Equal(RichSpanKind.Text, s.Kind));
        Assert.All(spans, s => Assert.Equal(40, s.Size));
        // Escaping may split the name over several spans, so the joined text is compared and not
        // the number of spans.
        Assert.Equal("Hi " + name + "!", string.Concat(spans.Select(s => s.Text)));
    }

    [Fact]
    public void FontMetricsComeFromTheShippedFont()
    {
        var font = UiFont.Load(UiContent.DefaultFont);
        // The metrics are in font units, scaled by size / UnitsPerEm: a space of 651 units is
        // about 12.7 wide at size 40. Replacing the font file means updating these numbers.
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.Equal(1901, font.Ascender);
        Assert.Equal(-483, font.Descender);
        Assert.Equal(651, font.AdvanceUnits(' '));
        Assert.True(font.AdvanceUnits('M') > font.AdvanceUnits('i'));
        // Glyphs for what the games show: digits, letters, punctuation, the multiplication and degree signs.
        Assert.All("0123456789AZaz.,!?%/:+-×°€", ch => Assert.True(font.HasGlyph(ch), $"no glyph for {ch}"));
        // U+E000 is in Unicode's private use area, so it stands for a character the font has no
        // glyph for.
        Assert.False(font.HasGlyph(0xE000));
    }

    [Fact]
    public void LabelWrapsAlignsAndPlacesInlineSpritesAfterTheText()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        // The 300 × 200 rectangle is centred on the canvas, so in label coordinates it runs from
        // -150 to 150 across and from -100 to 100 up.
        var label = UiFixture.Element<TextLabel>(canvas, "label", Vector2.Zero, new(300, 200));
        label.FontSize = 40;
        label.Alignment = TextAnchor.UpperLeft;
        var font = UiFont.Load(UiContent.DefaultFont);
        label.Text = "Gems <sprite=\"font_sprite_atlas\" index=0>12";
        var laid = label.LaidOut;
        // The sprite splits the text into two runs and is itself found in Quads, not in Texts.
        Assert.Equal(new[] { "Gems ", "12" }, laid.Texts.Select(t => t.Text));
        var sprite = Assert.Single(laid.Quads);
        Assert.Equal("common/spritesets/font_sprite_atlas.png", sprite.Texture);
        float left = -150;
        UiFixture.Near(left + font.Measure("Gems ", 40), sprite.P0.X);
        // The inline sprite is as wide as the font size, 40, so the second run starts that much
        // further right.
        UiFixture.Near(left + font.Measure("Gems ", 40) + 40, laid.Texts[1].TopLeft.X);
        UiFixture.Near(100, laid.Texts[0].TopLeft.Y);
        // Y grows upwards, so the baseline is the top edge of 100 less the ascent.
        UiFixture.Near(100 - font.AscentAt(40), laid.Texts[0].Baseline.Y);

        // Wrapping at word boundaries, centred lines.
        label.Text = "one two three four five six";
        label.Alignment = TextAnchor.UpperCenter;
        var lines = label.LaidOut.Texts;
        Assert.True(lines.Count >= 2);
        // The extra 0.01 allows for float rounding in the summed widths.
        Assert.All(lines, l => Assert.True(font.Measure(l.Text, 40) <= 300.01f, l.Text));
        Assert.Equal("one two three four five six", string.Join(" ", lines.Select(l => l.Text.Trim())));
        // Centred on x = 0, a line's left edge plus half its width must come to 0. Trailing spaces
        // are left out of the width, or the line would seem off centre.
        Assert.All(lines, l => UiFixture.Near(0, l.TopLeft.X + font.Measure(l.Text.TrimEnd(), 40) / 2, 0.05f));
        // Each line one line height below the previous.
        UiFixture.Near(font.LineHeightAt(40), lines[0].TopLeft.Y - lines[1].TopLeft.Y);

        // A size tag makes that part smaller on the same baseline.
        label.Text = "12.<size=-12>3";
        var runs = label.LaidOut.Texts;
        Assert.Equal(new[] { 40f, 28f }, runs.Select(r => r.FontSize));
        // Comparing baselines, not tops, matters here: the two sizes have different ascents, so
        // their tops differ.
        UiFixture.Near(runs[0].Baseline.Y, runs[1].Baseline.Y);
    }

    /// <summary>
    /// The expected string joins the runs with "|", so it checks both the text and where runs
    /// begin. Null selects the separate checks for a word that has to be cut, where the pieces
    /// depend on glyph widths.
    /// </summary>
    [Theory]
    [InlineData("one two", 1000f, "one two")]
    [InlineData("<b>ab</b><i>cd</i> ef", 1000f, "abcd ef")]             // spans of one style join into one run
    [InlineData("ab<size=20>cd</size>ef", 1000f, "ab|cd|ef")]            // a change of style starts a run
    [InlineData("ab<sprite=0>cd", 1000f, "ab|cd")]                        // so does a sprite
    [InlineData("one two three", 120f, "one|two|three")]                   // a run per line, without its trailing spaces
    [InlineData("abcdefghijkl", 100f, null)]                              // a word wider than the line is cut
    [InlineData("x\r\ny", 1000f, "x|y")]
    public void RunsAreTheLaidOutTextInOrder(string text, float width, string? expected)
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var label = UiFixture.Element<TextLabel>(canvas, "label", Vector2.Zero, new(width, 400));
        label.FontSize = 40;
        label.Alignment = TextAnchor.UpperLeft;
        var font = UiFont.Load(UiContent.DefaultFont);
        label.Text = text;
        var runs = label.LaidOut.Texts.Select(t => t.Text).ToArray();
        if (expected is null)
        {
            // The cut follows the font's widths: every piece but the last fills its line, all of it is shown once.
            Assert.Equal("abcdefghijkl", string.Concat(runs));
            Assert.All(runs, r => Assert.True(font.Measure(r, 40) <= width + 0.01f, r));
            // Without this the checks above would also pass if the word were left in one piece
            // that happened to fit.
            Assert.True(runs.Length >= 2);
            return;
        }
        Assert.Equal(expected, string.Join("|", runs));
    }

    [Fact]
    public void ManyDifferentTextsInARowKeepTheirOwnWords()
    {
        // More distinct pieces than the parser keeps at once: each parse still gives its own text.
        for (int i = 0; i < 1500; i++)
        {
            var spans = RichText.Parse($"{i}.<size=-12>{i % 10}", 40, Color.White);
            // For i = 1234 the parts are "1234." at 40 and "4" at 28. The first part differs on
            // each pass while the last digit repeats every ten, so text mixed up between parses
            // would show.
            Assert.Equal($"{i}.@40|{i % 10}@28", Describe(spans));
        }
    }

    [Fact]
    public void PlainTextLabelShowsPlayerTextAsItStands()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var label = UiFixture.Element<TextLabel>(canvas, "name", Vector2.Zero, new(400, 60));
        // With overflow the width of 400 does not wrap the name.
        label.Wrapping = HorizontalWrapMode.Overflow;
        label.SetPlainText("<size=90>Ann<sprite=0>");
        Assert.Equal("<size=90>Ann<sprite=0>", string.Concat(label.LaidOut.Texts.Select(t => t.Text)));
        // The "<sprite=0>" in the name must not turn into a quad.
        Assert.Empty(label.LaidOut.Quads);
    }

    [Fact]
    public void AMissingFontIsReportedOnceAndTheDefaultStandsIn()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var label = UiFixture.Element<TextLabel>(canvas, "l", Vector2.Zero, new(400, 60));
        label.Font = "common/fonts/none.ttf";
        label.Text = "x";
        Assert.Single(label.LaidOut.Texts);
        label.Text = "y";
        Assert.Single(label.LaidOut.Texts);
        // The count starts at zero because the fixture resets the log. Two texts have been laid
        // out with the same missing font by now, yet only one error is logged.
        Assert.Equal(1, Log.ErrorCount);
        label.Font = "../../etc/passwd";
        label.Text = "z";
        Assert.Single(label.LaidOut.Texts);
        // A path that climbs out of the content folder is a different font name, so it adds one
        // error of its own, and the label still shows its text.
        Assert.Equal(2, Log.ErrorCount);
    }
}

/// <summary>
/// Each test here points a host at a content folder of its own under the temp path and deletes it
/// at the end, so the folder holds only what the test puts there.
/// </summary>
public class UiContentTests
{
    [Fact]
    public void BrokenFontsAndImagesGiveClearErrorsAndNoCrash()
    {
        // The GUID keeps runs at the same time, or leftovers of an aborted run, from sharing a
        // folder.
        var root = Path.Combine(Path.GetTempPath(), "korvane-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "common", "fonts"));
        Directory.CreateDirectory(Path.Combine(root, "common", "ui"));
        try
        {
            // Both files exist but are only a few bytes long, so loading gets past the lookup and
            // fails on the content.
            File.WriteAllBytes(Path.Combine(root, "common", "fonts", "bad.ttf"), [0, 1, 0, 0, 0, 9, 1, 2, 3]);
            File.WriteAllBytes(Path.Combine(root, "common", "ui", "cut.png"), [0x89, 0x50, 0x4E, 0x47]);
            Log.Reset();
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its content folder.
            using var host = new HeadlessHost(new CodeSceneSource().Add("s.json", () => { }), new EngineSettings { ContentDir = root });
            host.Start();
            Assert.Throws<InvalidDataException>(() => UiFont.Load("common/fonts/bad.ttf"));
            Assert.Throws<InvalidDataException>(() => UiContent.LoadSprite("common/ui/cut.png"));
            // An absolute path is refused as a bad argument, a different exception from the one
            // for damaged content.
            Assert.Throws<ArgumentException>(() => UiContent.LoadSprite("/etc/hostname"));
            // A sprite set that cannot be had gives null where the direct loads above throw.
            Assert.Null(UiContent.SpriteSet("../fonts/bad"));

            var canvas = UiFixture.MakeCanvas();
            var label = UiFixture.Element<TextLabel>(canvas, "l", Vector2.Zero, new(200, 50));
            label.Font = "common/fonts/bad.ttf";
            label.Text = "hello";
            host.Step();
            var list = new UiDrawList();
            host.Engine.Module<UiModule>().CollectUi(list);
            // Neither the label's font nor the default one is in this content folder: the label draws nothing.
            Assert.Empty(list.Commands);
            // Counts all errors since Log.Reset, so the sprite set lookup above falls within it as
            // well as the label's frame.
            Assert.Equal(2, Log.ErrorCount);
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData("font", "missing", "not found")]
    [InlineData("font", "folder", "names a folder")]
    [InlineData("image", "missing", "not found")]
    [InlineData("image", "folder", "names a folder")]
    public void AFontOrImageThatIsAFolderGivesTheSameClearErrorAsAMissingOne(string kind, string state, string says)
    {
        var root = Path.Combine(Path.GetTempPath(), "korvane-ui-" + Guid.NewGuid().ToString("N"));
        // A name of its own per case: a label reports each unusable font once per run.
        string rel = kind == "font" ? $"common/fonts/{state}-{Guid.NewGuid():N}.ttf" : $"common/ui/{state}.png";
        // For "folder" a directory is created under the file's own name, such as
        // common/ui/folder.png; for "missing" only its parent exists.
        Directory.CreateDirectory(Path.Combine(root, state == "folder" ? rel : Path.GetDirectoryName(rel)!));
        try
        {
            Log.Reset();
            using var host = new HeadlessHost(new CodeSceneSource().Add("s.json", () => { }), new EngineSettings { ContentDir = root });
            host.Start();
            var e = Assert.Throws<FileNotFoundException>(() => { if (kind == "font") UiFont.Load(rel); else UiContent.LoadSprite(rel); });
            Assert.Contains(says, e.Message);
            // The content root is removed first, so a message naming the full path or the relative
            // one passes.
            Assert.Contains(rel, e.Message.Replace(root + "/", ""));
            // Image cases end here; the finally block still removes the folder.
            if (kind != "font") return;
            // A label using it falls back to the default font while frames run, with one logged error.
            var label = UiFixture.Element<TextLabel>(UiFixture.MakeCanvas(), "l", Vector2.Zero, new(200, 50));
            label.Font = rel;
            label.Text = "hello";
            host.Step();
            host.Engine.Module<UiModule>().CollectUi(new UiDrawList());
            // Looks for an error line with the expected words and does not check how many errors
            // there are.
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(says));
        }
        finally { Directory.Delete(root, true); }
    }
}
