/*
 * Exercises the kick pad at three levels: real taps that must kick the ball, direct Setup calls
 * that place the pad for phone or tablet, and direct pointer events that drive the flashes and the
 * hand. Pad positions are measured in screen pixels, so a test updates the layout before it asks
 * for the pad's centre. The flash and hand tests write the profile's switches first and then call
 * ApplyControl.
 */
using System.Numerics;
using Korvane.Balls.UI;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>The kick pad of the persistent scene, tapped through the real pointer routing.</summary>
public class KickPadTests
{
    /// <summary>
    /// Looked up on each use, so it belongs to the dialog of the fixture now running.
    /// </summary>
    private static BallControl Pad => WorldDialog.Instance!.BallControl!;

    /// <summary>The pad's centre on the screen, in pixels.</summary>
    private static Vector2 PadCentre()
    {
        // Corners 0 and 2 are opposite, so their midpoint is the centre.
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(Pad.RT!.GetScreenCorners(c));
        return (c[0] + c[2]) / 2;
    }

    /// <summary>
    /// Screen Y grows upwards here: a touch 30 pixels below the centre sends the ball up, one to
    /// the right sends it left, and the exact centre, which has no side, counts as a kick up.
    /// </summary>
    [Theory]
    // screen offset from the pad's centre, expected sign of the ball's velocity (x, y)
    [InlineData(0f, -30f, 0, 1)]
    [InlineData(0f, 0f, 0, 1)]
    [InlineData(30f, 0f, -1, 0)]
    [InlineData(-25f, 25f, 1, -1)]
    public void TapKicksTheBallAwayFromTheTouchedSide(float dx, float dy, int sx, int sy)
    {
        using var f = new BallGameFixture().LoadLevel(0);
        f.Host.Engine.Module<UiModule>().UpdateLayout();
        var ball = f.Ball;
        // Clears the speed the ball already has, so that the signs below come from the kick.
        ball.Rigidbody!.Velocity = Vector3.Zero;
        f.Host.Tap(PadCentre() + new Vector2(dx, dy));
        f.Host.Step();
        Assert.Equal(1, ball.UIKickCount);
        // The kick sound goes to the audio layer by its content path (the file ships with the game).
        var player = Assert.IsType<SilentSoundPlayer>(Audio.Player);
        Assert.Equal("ball/sounds/kick.wav", player.LastPath);
        Assert.True(File.Exists(Path.Combine(BallGameFixture.ContentRoot, player.LastPath!)));
        var v = ball.Rigidbody.Velocity;
        if (sx != 0) Assert.Equal(sx, Math.Sign(v.X));
        if (sy != 0) Assert.Equal(sy, Math.Sign(v.Y));
        // An expected X sign of 0 means nearly vertical: the sideways speed stays under 30% of the
        // vertical one. A zero for Y sets no such limit.
        if (sx == 0) Assert.True(MathF.Abs(v.X) < MathF.Abs(v.Y) * 0.3f, v.ToString());
    }

    [Fact]
    public void PhoneCentresThePadAtTheBottomAndTabletPutsItInTheCorner()
    {
        using var f = new BallGameFixture();
        // The arguments are the size and the margin below. The pad's centre sits at half the size
        // plus the margin: 240 / 2 + 120 = 240.
        Pad.Setup(240, 120);
        Assert.Equal(new Vector2(0, 240), Pad.RT!.AnchoredPosition);
        Assert.Equal(new Vector2(240, 240), Pad.RT.SizeDelta);
        MobileDevice.Device = DeviceType.Tablet;
        try
        {
            // Anchored to the bottom right corner, the same sum gives both distances: 204 / 2 + 72
            // = 174, with X negative because it runs inwards from the right edge.
            Pad.Setup(204, 72);
            Assert.Equal(new Vector2(1, 0), Pad.RT.AnchorMin);
            Assert.Equal(new Vector2(1, 0), Pad.RT.AnchorMax);
            Assert.Equal(new Vector2(-174, 174), Pad.RT.AnchoredPosition);
        }
        finally { MobileDevice.Device = DeviceType.Phone; }
    }

    /// <summary>
    /// Press and current position are equal, so the event is a touch without a drag. Handing it to
    /// OnPointerDown skips the pointer routing.
    /// </summary>
    private static PointerEventData Touch(Vector2 screen) => new() { Position = screen, PressPosition = screen };

    [Fact]
    public void FlashesLandOnTheInnerCircleAndFadeOnRealTime()
    {
        using var f = new BallGameFixture();
        ProfileAPI.Data.TapFlash = true;
        ProfileAPI.Data.TapHand = false;
        WorldDialog.Instance!.Show();
        f.Game.ApplyControl();
        f.Host.Engine.Module<UiModule>().UpdateLayout();
        var centre = PadCentre();
        Time.TimeScale = 0; // paused: flashes still fade
        // Five touches in one frame, before a flash has had time to fade and become free.
        for (int i = 0; i < 5; i++) Pad.OnPointerDown(Touch(centre + new Vector2(0, -20)));
        var busy = Pad.TapFlashes.Count(t => t.GameObject.ActiveSelf);
        Assert.Equal(4, busy); // the fifth touch finds no free flash
        float width = Pad.RT!.Rect.Width;
        // The touch was 20 pixels below the centre, but the flash sits at 0.4 of the pad's width:
        // the touch gives the direction and the circle gives the distance.
        Assert.Equal(new Vector2(0, -0.4f * width), Pad.TapFlashes[0].RT!.AnchoredPosition);
        f.Host.Step(6);
        // Half faded after 6 frames and gone by frame 14, although the time scale is zero.
        Assert.InRange(Pad.TapFlashes[0].Icon!.Color.A, 0.3f, 0.7f);
        f.Host.Step(8);
        Assert.All(Pad.TapFlashes, t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void HandGlidesThreeFramesThenFlashesEvenWithFlashesOff()
    {
        using var f = new BallGameFixture();
        ProfileAPI.Data.TapFlash = false;
        ProfileAPI.Data.TapHand = true;
        WorldDialog.Instance!.Show();
        f.Game.ApplyControl();
        f.Host.Step(4); // the first glide, from the authored rest position, ends with a flash
        // Clears the first glide's flash, so a flash seen later must come from the touch below.
        foreach (var t in Pad.TapFlashes) t.GameObject.SetActive(false);
        f.Host.Engine.Module<UiModule>().UpdateLayout();
        Pad.OnPointerDown(Touch(PadCentre() + new Vector2(40, 0)));
        float target = 0.4f * Pad.RT!.Rect.Width;
        f.Host.Step(2);
        // Two of the three frames have run: the hand is still more than a unit short and no flash
        // has started.
        Assert.True(Pad.Hand!.AnchoredPosition.X < target - 1);
        Assert.All(Pad.TapFlashes, t => Assert.False(t.GameObject.ActiveSelf));
        f.Host.Step();
        Assert.Equal(target, Pad.Hand.AnchoredPosition.X, 2);
        Assert.Equal(0f, Pad.Hand.AnchoredPosition.Y, 2);
        Assert.Single(Pad.TapFlashes, t => t.GameObject.ActiveSelf);
        ProfileAPI.Data.TapHand = false;
        f.Game.ApplyControl();
        Assert.False(Pad.Hand.GameObject.ActiveSelf);
    }
}
