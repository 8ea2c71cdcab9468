using System.Numerics;
using Korvane.Balls;
using Korvane.Balls.Levels;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvane.Window.Tests;

/// <summary>
/// The contact sheet of the level set: every level of a mode in the real window at its start
/// and again in play (its stored winning taps pressed on the pad for a while, at their seed),
/// each shot kept in TestResults/screens/levels and all of a mode's shots side by side in one sheet.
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
            // One window for the mode, on fixed 1/60 s frames as on the headless host; each level's
            // stored taps at their seed are pressed on the pad through the input system from the
            // level's first frame. Only the shots are drawn.
            var settings = new EngineSettings { DataDir = _data, ContentDir = content };
            using var host = new DesktopHost(BallContent.Source(content), settings);
            host.Start();
            float clock = 0;
            string? shot = null;
            void Frame()
            {
                clock += Dt;
                host.Engine.Frame(Dt, clock);
                if (shot is null) return;
                Assert.True(host.Renderer.Draw(host.Engine, host.Engine.Screen.Width, host.Engine.Screen.Height, shot), $"{shot} was not written");
                shot = null;
            }
            for (int level = 0; level < count; level++)
            {
                string name = LevelSet.NameOf(mode, level);
                int seed = Solution.ProofSeeds[0];
                var taps = Solution.Read(Solution.PathOf(levels, name))[seed];
                var run = new LevelRun(host.Engine, Frame, mode, level, seed);
                int next = 0;
                void Play(int frames)
                {
                    for (int f = 0; f < frames; f++)
                    {
                        Vector2? tap = next < taps.Count && taps[next].Frame == run.Frame ? taps[next++].Direction : null;
                        run.Step(tap);
                    }
                }
                // The start shot after the fade back in, the taps of those frames played.
                Play(39);
                string start = Path.Combine(shots, $"{name}-start.png");
                shot = start;
                Play(1);
                paths.Add(start);
                // Early enough in the play that the game is the one the taps won.
                int until = Math.Clamp(taps.Count > 0 ? taps[^1].Frame / 2 : 60, 60, 90);
                Play(until - 1 - run.Frame);
                string play = Path.Combine(shots, $"{name}-play.png");
                shot = play;
                Play(1);
                Assert.True(run.Result is null, $"{name}: the play shot at frame {run.Frame} shows the level ended ({(run.Result == true ? "won" : "lost")})");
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
