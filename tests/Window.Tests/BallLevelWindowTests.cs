using System.Numerics;
using Korvane.Balls;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>
/// Each ball-game level in the real window after a few kicks. The screenshots are kept in
/// TestResults/screens at the top of the checkout, for a person to look at.
/// </summary>
public sealed class BallLevelWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-balllevel-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    /// <summary>The ball game in the window with a level of the first mode open and faded in, its tutorials marked seen.</summary>
    private DesktopHost OpenLevel(string root, int level)
    {
        var settings = new EngineSettings { DataDir = _data, ContentDir = Path.Combine(root, "content") };
        var host = new DesktopHost(BallContent.Source(settings.ContentDir), settings, new DesktopHostOptions { FixedFrameTime = 1f / 60 });
        host.Start();
        Assert.True(host.Step());
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = level;
        GameAPI.Instance!.LoadLevel();
        // The fade to black, the load, and the fade back in (real time: a busy machine takes more frames).
        for (int i = 0; i < 1200 && !(GameAPI.Instance.Ball.Alive() && !BlackDialog.Instance!.IsVisible); i++) Assert.True(host.Step());
        return host;
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Level_after_a_few_kicks_shows_the_ball_over_the_level(int level)
    {
        WindowThread.RequireDisplay();
        var root = BallScreens.RepoRoot();
        var shots = BallScreens.Folder(root);
        var path = Path.Combine(shots, $"ball-level-{level + 1}.png");
        var (ballScreen, background, ballColour, kicks) = WindowThread.Run(() =>
        {
            {
                using var host = OpenLevel(root, level);
                var ball = GameAPI.Instance!.Ball.OrNull() ?? throw new InvalidOperationException("no ball after the level loaded");
                // Taps below the pad's centre, a little to each side: the ball goes up and across.
                Vector2[] taps = [new(0, -1), new(0.3f, -1), new(-0.3f, -1)];
                foreach (var tap in taps)
                {
                    ball.UIKick(Vector2.Normalize(tap));
                    for (int i = 0; i < 40; i++) Assert.True(host.Step());
                }
                Assert.True(host.Step(path));
                var s = Camera.Main!.WorldToScreenPoint(ball.Transform.Position);
                return (new Vector2(s.X, s.Y), Camera.Main.BackgroundColor, ball.Transform.Position, ball.UIKickCount);
            }
        });
        Assert.True(kicks >= 1);
        var image = Pixels.Load(path);
        Assert.True(image.DistinctColours > 30, "the screenshot is nearly blank");
        var bg = ((byte)MathF.Round(background.R * 255), (byte)MathF.Round(background.G * 255), (byte)MathF.Round(background.B * 255));
        var at = image.AtScreen(ballScreen.X, ballScreen.Y);
        Assert.True(Math.Abs(at.R - bg.Item1) + Math.Abs(at.G - bg.Item2) + Math.Abs(at.B - bg.Item3) > 40,
            $"the ball at {ballColour} (screen {ballScreen}) is not drawn: pixel {at}, background {bg}");
    }

    [SkippableFact]
    public void Each_token_caption_shows_its_amount_in_its_colour_over_the_token()
    {
        WindowThread.RequireDisplay();
        var root = BallScreens.RepoRoot();
        var path = Path.Combine(Checkout.Screens, "ball-captions.png");
        var without = Path.Combine(_data, "no-captions.png");
        var captions = WindowThread.Run(() =>
        {
            // The second level holds a token with a caption.
            using var host = OpenLevel(root, 1);
            for (int i = 0; i < 10; i++) Assert.True(host.Step());
            // The game is paused for the two shots, so only the captions differ between them.
            Time.TimeScale = 0;
            host.Step();
            Assert.True(host.Step(path));
            var cam = Camera.Main!;
            var shown = host.Engine.FindObjectsOfType<WorldCaption>(false).Where(c => c.IsActiveAndEnabled && c.Text.Length > 0).ToArray();
            var result = shown.Select(c => (c.Text, Screen: cam.WorldToScreenPoint(c.Transform.Position), c.Color)).ToArray();
            foreach (var c in shown) c.Enabled = false;
            Assert.True(host.Step(without));
            Time.TimeScale = 1;
            return result;
        });
        Assert.NotEmpty(captions);
        var image = Pixels.Load(path);
        var bare = Pixels.Load(without);
        foreach (var (text, screen, colour) in captions)
        {
            int Ink(Pixels shot)
            {
                int n = 0;
                for (int x = (int)screen.X - 20; x <= screen.X + 20; x++)
                    for (int y = (int)screen.Y - 20; y <= screen.Y + 20; y++)
                    {
                        var p = shot.AtScreen(x, y);
                        if (Math.Abs(p.R - colour.R * 255) < 40 && Math.Abs(p.G - colour.G * 255) < 40 && Math.Abs(p.B - colour.B * 255) < 40) n++;
                    }
                return n;
            }
            int drawn = Ink(image), under = Ink(bare);
            Assert.True(drawn - under > 25, $"caption '{text}' at {screen}: {drawn} pixels of its colour with it, {under} without");
        }
    }
}
