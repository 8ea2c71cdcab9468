using System.Numerics;
using Korvane.App;
using Korvane.Platform;

namespace Korvane.Chess.Tests;

/// <summary>
/// Scripted gestures through the app's --input option: the app's own entry runs each script
/// headless in-process, and the same script replayed frame by frame on the chess entry shows
/// where the camera ends up.
/// </summary>
public sealed class AppGestureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-chess-app-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string Write(string name, string json)
    {
        var path = Path.Combine(_dir, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>The script fed to the chess entry as the app feeds it, then the glide left to settle.</summary>
    private ChessCamera Replay(HeadlessHost host, string file, int frames)
    {
        var script = ScriptedInput.Load(file);
        for (int i = 0; i < frames; i++)
        {
            script.Before(host.Engine.Time.FrameCount + 1, host.Engine.Input);
            host.Step();
        }
        Assert.Equal(0, script.Remaining);
        return ChessCamera.Instance!;
    }

    private HeadlessHost Chess()
    {
        var entry = GameCatalog.Find("chess")!;
        var host = new HeadlessHost(entry.Scenes(ContentLocator.Find()), new EngineSettings { DataDir = Path.Combine(_dir, "replay") });
        entry.Register?.Invoke(host.Engine);
        return host.Start();
    }

    public static TheoryData<string, string, int> Gestures => new()
    {
        { "orbit", GestureScripts.Orbit(new Vector2(15, 0), 9), GestureScripts.LastFrame(9) },
        { "pinch", GestureScripts.Pinch(10, 8), GestureScripts.LastFrame(8) },
        { "pan", GestureScripts.Pan(new Vector2(-40, 40), 30), GestureScripts.LastFrame(30) },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_app_runs_each_gesture_script_headless_and_exits_cleanly(string gesture, string json, int lastFrame)
    {
        var input = Write(gesture, json);
        var data = Path.Combine(_dir, "data-" + gesture);
        int frames = lastFrame + 120;
        var err = new StringWriter();
        int code = KorvaneApp.Run(["--headless", "--game", "chess", "--frames", frames.ToString(), "--input", input, "--data-dir", data], TextWriter.Null, err);
        Assert.True(code == KorvaneApp.ExitOk, err.ToString());
        var log = File.ReadAllText(Path.Combine(data, "korvane.log"));
        Assert.Contains($"ran {frames} frames headless", log);
        Assert.DoesNotContain("ERROR", log);
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void An_orbit_script_turns_the_board_a_quarter_of_the_drag_width()
    {
        using var host = Chess();
        float yaw = ChessCamera.Instance!.AngleHorizontal, pitch = ChessCamera.Instance.AngleVertical;
        // 135 pixels right of 540 turn 45 degrees; then 60 pixels down raise the pitch by 20.
        var cam = Replay(host, Write("orbit", GestureScripts.Orbit(new Vector2(15, 0), 9)), GestureScripts.LastFrame(9) + 1);
        Assert.Equal(MathUtils.ClampAngle(yaw + 45), cam.AngleHorizontal, 2);
        int next = (int)host.Engine.Time.FrameCount + 1;
        cam = Replay(host, Write("tilt", GestureScripts.Orbit(new Vector2(0, -10), 6, next)), 6 + 2 + 200);
        Assert.Equal(pitch + 20, cam.AngleVertical, 2);
        // The camera has glided round: it sees the board's centre from the new angles.
        var f = cam.Transform.Forward;
        Assert.Equal(MathF.Sin((yaw + 45) * MathF.PI / 180), f.X / MathF.Sqrt(f.X * f.X + f.Z * f.Z), 2);
    }

    [Fact]
    public void A_pinch_script_zooms_out_to_the_far_limit_and_a_spread_brings_the_camera_in()
    {
        using var host = Chess();
        Assert.Equal(0.75f, ChessCamera.Instance!.Zoom, 4);
        // Pinching 8 pixels each way for 10 frames: the fingers come from 200 to 40 pixels apart,
        // 0.296 of zoom beyond 0.75, so the camera stops at the far limit.
        var cam = Replay(host, Write("pinch", GestureScripts.Pinch(-8, 10)), GestureScripts.LastFrame(10) + 240);
        Assert.Equal(cam.DistanceMax, cam.Distance, 3);
        Assert.Equal(cam.DistanceMax, Vector3.Distance(cam.Transform.Position, cam.TargetSmoothPosition), 1);
        // Spreading 10 pixels each way for 8 frames: from 200 to 360 apart, 160 / 540 nearer.
        int next = (int)host.Engine.Time.FrameCount + 1;
        cam = Replay(host, Write("spread", GestureScripts.Pinch(10, 8, next)), 8 + 2 + 240);
        float distance = cam.DistanceMin + (cam.DistanceMax - cam.DistanceMin) * (1 - 160f / 540);
        Assert.Equal(distance, cam.Distance, 3);
        Assert.Equal(distance, Vector3.Distance(cam.Transform.Position, cam.TargetSmoothPosition), 1);
    }

    [Theory]
    // Both fingers dragged far along a diagonal (pixels a frame): the board follows them, so the
    // look-at point runs the other way into a corner of the box (x sign, z sign) and stays there.
    [InlineData(-40, 40, 1, -1)]   // up and left: the point goes right and towards the camera
    [InlineData(40, 40, -1, -1)]
    [InlineData(40, -40, -1, 1)]
    [InlineData(-40, -40, 1, 1)]
    public void A_two_finger_pan_script_stops_the_look_at_point_in_a_corner_of_the_box(float dx, float dy, int cornerX, int cornerZ)
    {
        using var host = Chess();
        float height = ChessCamera.Instance!.TargetPosition.Y;
        var cam = Replay(host, Write("pan", GestureScripts.Pan(new Vector2(dx, dy), 30)), GestureScripts.LastFrame(30) + 240);
        var box = cam.LookAtBounds;
        var corner = new Vector3(cornerX < 0 ? box.Min.X : box.Max.X, height, cornerZ < 0 ? box.Min.Z : box.Max.Z);
        Assert.Equal(corner, cam.TargetPosition);
        Assert.True(Vector3.Distance(corner, cam.TargetSmoothPosition) < 0.05f, $"the view settled on {cam.TargetSmoothPosition}, not {corner}");
    }
}
