using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>The ball camera's fit follows the window when it is resized during a level.</summary>
public sealed class BallCameraResizeTests
{
    /// <summary>The phone fit's distance: the level's width fills the view of this aspect.</summary>
    private static float PhoneZ(float width, float aspect) => -0.5f * width / (MathF.Tan(MathF.PI / 6) * aspect);

    [Theory]
    [InlineData(true, 400, 700)]
    [InlineData(true, 960, 540)]
    [InlineData(false, 400, 700)]
    [InlineData(false, 960, 540)]
    public void A_resized_window_refits_the_level_to_the_new_aspect_at_once(bool fixedLevel, int width, int height)
    {
        using var f = new BallGameFixture();
        if (fixedLevel) f.Play(l => { l.ViewableWidth = 6; l.NotScrollable = true; });
        else f.LoadLevel(0);
        var cam = f.Game.BallCamera!;
        float levelWidth = f.Level.ViewableWidth;
        Assert.Equal(PhoneZ(levelWidth, 540f / 960), cam.Transform.LocalPosition.Z, 3);
        if (!fixedLevel) f.Ball.Hold();

        var screen = f.Host.Engine.Screen;
        screen.Width = width;
        screen.Height = height;
        f.Host.Step();

        var local = cam.Transform.LocalPosition;
        Assert.Equal(PhoneZ(levelWidth, (float)width / height), local.Z, 3);
        // The height is set again too: the fixed level's, or the ball's with the offset for the new aspect.
        float wantY = fixedLevel ? -0.2f * levelWidth : f.Ball.Transform.Position.Y + cam.Offset;
        Assert.Equal(wantY, local.Y, 3);
        if (!fixedLevel)
        {
            float viewHeight = levelWidth * height / width;
            Assert.Equal(0.5f * viewHeight - ProfileAPI.Data.CameraUpPercent * levelWidth, cam.Offset, 3);
        }
        // Once fitted the rig stays where the fit put it.
        f.Host.Step(5);
        Assert.Equal(local.Z, cam.Transform.LocalPosition.Z, 4);
    }
}
