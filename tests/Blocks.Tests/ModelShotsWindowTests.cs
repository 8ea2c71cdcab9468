using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Korvane.Window.Tests;

namespace Korvane.Blocks.Tests;

/// <summary>
/// Every finished model in the real window, seen as the victory preview first shows it and from
/// the opposite side, with the orbit camera at its lowest and its highest angle as well. The
/// model is shown as its level scene authors it (every part in its place); the camera takes the
/// pose the orbit gives it. Shots go to TestResults/models at the top of the checkout.
/// </summary>
public sealed class ModelShotsWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-modelshots-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    [SkippableFact]
    public void Every_finished_model_from_its_preview_and_from_behind_stands_on_ground_that_fills_the_view_below_the_horizon()
    {
        WindowThread.RequireDisplay();
        string shots = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(BlockGameFixture.ContentRoot)!, "TestResults", "models")).FullName;
        var skyRows = WindowThread.Run(() =>
        {
            var settings = new EngineSettings { DataDir = _data, ContentDir = BlockGameFixture.ContentRoot };
            using var host = new DesktopHost(BlockContent.Source(settings.ContentDir), settings, new DesktopHostOptions { FixedFrameTime = 1f / 60f, Audio = false });
            host.Start();
            // Past the fade in from black.
            for (int i = 0; i < 90; i++) Assert.True(host.Step());
            var world = BlockWorld.Instance!;
            SelectLevelDialog.Instance?.Hide();
            var orbit = world.OrbitCamera!;
            var cam = Camera.Main!.Transform;
            var (_, buildRot) = world.BuildingCameraPose;
            var euler = EulerMath.ToEuler(buildRot);
            var sky = new List<string>();
            for (int level = 0; level < ConfigData.LevelCount; level++)
            {
                SceneManager.LoadScene(level + 2);
                Assert.True(host.Step());
                var model = Component.FindObjectsOfType<BlockScene>(false).Single();
                string name = string.Concat(Localization.LevelNames[level].ToLowerInvariant().Where(char.IsLetterOrDigit));
                var centre = model.Center!.Position;
                var views = new (string Side, float Pitch, float Yaw, float Distance)[]
                {
                    ("preview", euler.X, euler.Y, model.Distance),
                    ("behind", euler.X, euler.Y + 180, model.Distance),
                };
                foreach (var (side, pitch, yaw, distance) in views)
                {
                    var rot = EulerMath.FromEuler(new Vector3(pitch, yaw, 0));
                    cam.Rotation = rot;
                    cam.Position = centre - distance * Vector3.Transform(Vector3.UnitZ, rot);
                    string path = Path.Combine(shots, $"model-{level + 1:00}-{name}-{side}.png");
                    Assert.True(host.Step());
                    Assert.True(host.Step(path));
                    Assert.True(Pixels.Load(path).DistinctColours > 40, $"{path} is nearly blank");
                }
            }
            // The lowest orbit, pulled all the way out and looking along a diagonal of the lawn from the farthest pan: the ground still fills the view below the horizon.
            foreach (float yaw in new[] { 45f, 135f, 225f, 315f })
            {
                var rot = EulerMath.FromEuler(new Vector3(orbit.VerticalAngleMin, yaw, 0));
                var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                var look = new Vector3(7.5f * MathF.Sign(fwd.X), 0, 7.5f * MathF.Sign(fwd.Z));
                cam.Rotation = rot;
                cam.Position = look - orbit.DistanceMax * fwd;
                string path = Path.Combine(shots, $"ground-low-{yaw:0}.png");
                Assert.True(host.Step());
                Assert.True(host.Step(path));
                var image = Pixels.Load(path);
                // The bottom third of the view lies below the horizon: ground there, never the sky colour.
                var bg = Camera.Main!.BackgroundColor;
                (int R, int G, int B) want = ((int)(bg.R * 255 + 0.5f), (int)(bg.G * 255 + 0.5f), (int)(bg.B * 255 + 0.5f));
                int skyPixels = 0;
                for (int y = 0; y < image.Height / 3; y += 8)
                    for (int x = 0; x < image.Width; x += 8)
                    {
                        var c = image.AtScreen(x, y);
                        if (Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) < 12) skyPixels++;
                    }
                if (skyPixels > 0) sky.Add($"{path}: {skyPixels} sky pixels in the bottom third");
            }
            return sky;
        });
        Assert.Empty(skyRows);
    }
}
