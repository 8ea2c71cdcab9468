/*
 * Takes one window through all levels of a mode, saves two pictures of each and joins them into a
 * sheet. Ordinary frames call Engine.Frame with a clock the test advances itself, while host.Step
 * is kept for start-up and for screenshots. Recorded taps are replayed by frame number. Sheet
 * reads the saved files back, and after the window thread returns the test checks their number and
 * that none is nearly blank.
 */
using Korvane.Balls;
using Korvane.Balls.Levels;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvane.Window.Tests;

/// <summary>
/// The contact sheet of the level set: every level of a mode in the real window at its start
/// and again in play (its stored winning taps played for a while), each shot kept in
/// TestResults/screens/levels and all of a mode's shots side by side in one sheet.
/// </summary>
public sealed class LevelSheetWindowTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Thumbnails are 9:16, and resizing does not preserve proportions, so shots of another shape
    /// would be stretched. Ten columns hold five levels a row, start and play side by side.
    /// </summary>
    private const int ThumbWidth = 135, ThumbHeight = 240, SheetColumns = 10;
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-levelsheet-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_level_of_the_mode_is_shot_at_its_start_and_in_play(int mode)
    {
        WindowThread.RequireDisplay();
        var root = BallScreens.RepoRoot();
        var content = Path.Combine(root, "content");
        var levels = Path.Combine(content, BallContent.Folder, "levels");
        var shots = Directory.CreateDirectory(Path.Combine(root, "TestResults", "screens", "levels")).FullName;
        int count = LevelSet.Existing(levels)[mode];
        Skip.If(count == 0, $"mode {mode} has no levels yet");
        var written = WindowThread.Run(() =>
        {
            var paths = new List<string>();
            var settings = new EngineSettings { DataDir = _data, ContentDir = content };
            using var host = new DesktopHost(BallContent.Source(content), settings);
            host.Start();
            Assert.True(host.Step());
            for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
            // Starts from the engine's present real time so that the first hand-driven frame does
            // not make the clock jump.
            float clock = Time.RealtimeSinceStartup;
            void Frame() { clock += Dt; host.Engine.Frame(Dt, clock); }
            for (int level = 0; level < count; level++)
            {
                string name = LevelSet.NameOf(mode, level);
                // The previous level can still be alive after LoadLevel returns, so the wait below
                // needs it to recognise the new one. It gives up after 300 frames, five seconds of
                // game time.
                var old = LevelAPI.Instance;
                GameAPI.SelectedMode = mode;
                GameAPI.SelectedLevel = level;
                GameAPI.Instance!.LoadLevel();
                for (int f = 0; f < 300 && !(LevelAPI.Instance.Alive() && LevelAPI.Instance != old && GameAPI.Instance.Ball.Alive()); f++) Frame();
                Assert.True(LevelAPI.Instance.Alive() && LevelAPI.Instance != old, $"{name} did not open");
                // The fade back in.
                for (int f = 0; f < 40; f++) Frame();
                string start = Path.Combine(shots, $"{name}-start.png");
                Assert.True(host.Step(start));
                paths.Add(start);
                var taps = Solution.Read(Solution.PathOf(levels, name));
                // Plays half of the solution, held between 60 and 240 frames: a last tap at frame
                // 300 gives 150, one at 600 gives 240, and no taps gives 60. This relies on the
                // taps being in frame order.
                int until = Math.Clamp(taps.Count > 0 ? taps[^1].Frame / 2 : 60, 60, 240), next = 0;
                for (int f = 0; f < until; f++)
                {
                    while (next < taps.Count && taps[next].Frame < f) next++;
                    // The kick goes in before the frame that simulates it, and is skipped if the
                    // ball is gone. The index moves on in a later pass, so at most one tap is
                    // played per frame.
                    if (next < taps.Count && taps[next].Frame == f && GameAPI.Instance.Ball.OrNull() is { } ball) ball.UIKick(taps[next].Direction);
                    Frame();
                }
                string play = Path.Combine(shots, $"{name}-play.png");
                Assert.True(host.Step(play));
                paths.Add(play);
            }
            Sheet(paths, Path.Combine(root, "TestResults", "screens", $"levels-{LevelSet.Stems[mode]}.png"));
            return paths;
        });
        Assert.Equal(2 * count, written.Count);
        foreach (var path in written)
            Assert.True(Pixels.Load(path).DistinctColours > 30, $"{path} is nearly blank");
    }

    /// <summary>All shots scaled down on one image, each labelled with its file name.</summary>
    private static void Sheet(List<string> paths, string sheetPath)
    {
        // Rounds up so that a partly filled last row gets its space: 24 shots give (24 + 9) / 10 =
        // 3 rows.
        int rows = (paths.Count + SheetColumns - 1) / SheetColumns;
        var sheet = Raylib.GenImageColor(SheetColumns * ThumbWidth, rows * (ThumbHeight + 16), RColor.DarkGray);
        for (int i = 0; i < paths.Count; i++)
        {
            var img = Raylib.LoadImage(paths[i]);
            Raylib.ImageResize(ref img, ThumbWidth, ThumbHeight);
            // Each cell is a 16 pixel label strip above its thumbnail. Shot 13 falls in column 3,
            // row 1, so x = 405 and y = 256, with the picture starting at 272.
            int x = i % SheetColumns * ThumbWidth, y = i / SheetColumns * (ThumbHeight + 16);
            Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, ThumbWidth, ThumbHeight), new Rectangle(x, y + 16, ThumbWidth, ThumbHeight), RColor.White);
            Raylib.ImageDrawText(ref sheet, Path.GetFileNameWithoutExtension(paths[i]), x + 4, y + 3, 10, RColor.White);
            // Raylib images live in unmanaged memory that the garbage collector does not free, so
            // each must be unloaded once it is drawn.
            Raylib.UnloadImage(img);
        }
        Raylib.ExportImage(sheet, sheetPath);
        Raylib.UnloadImage(sheet);
    }
}
