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
                var settings = new EngineSettings { DataDir = _data, ContentDir = Path.Combine(root, "content") };
                using var host = new DesktopHost(BallContent.Source(settings.ContentDir), settings, new DesktopHostOptions { FixedFrameTime = 1f / 60 });
                host.Start();
                Assert.True(host.Step());
                for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
                GameAPI.SelectedMode = 0;
                GameAPI.SelectedLevel = level;
                GameAPI.Instance!.LoadLevel();
                // The fade to black, the load, and the fade back in (real time: a busy machine takes more frames).
                for (int i = 0; i < 1200 && !(GameAPI.Instance.Ball.Alive() && !BlackDialog.Instance!.IsVisible); i++) Assert.True(host.Step());
                var ball = GameAPI.Instance.Ball.OrNull() ?? throw new InvalidOperationException("no ball after the level loaded");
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
}
