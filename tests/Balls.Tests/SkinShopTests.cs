using System.Numerics;
using Korvane.Balls.UI;
using Korvane.Platform;
using static Korvane.Balls.Tests.MenuTests;

namespace Korvane.Balls.Tests;

/// <summary>
/// The skin shop and its live preview ball through the real persistent scene, the fades and the
/// stored profile: prices 0, 100 and 250 for the soccer ball's three skins.
/// </summary>
public class SkinShopTests
{
    private static CustomizationDialog Shop => CustomizationDialog.Instance!;
    private static PreviewAPI Preview => PreviewAPI.Instance!;

    /// <summary>Locked, for sale, owned or chosen, as a tile shows it.</summary>
    private static string State(BallButton tile)
    {
        if (tile.Lock!.ActiveSelf) return tile.Icon!.GameObject.ActiveSelf ? "?" : "locked";
        if (tile.BuyButton!.GameObject.ActiveSelf) return tile.Icon!.Color == new Color(0, 0, 0, 0.5f) ? "sale " + tile.BuyButtonCost!.Text : "?";
        if (tile.Icon!.Color != Color.White || !tile.UseButton!.GameObject.ActiveSelf) return "?";
        return tile.UseButtonCheck!.ActiveSelf ? "chosen" : "owned";
    }

    private static string[] States() => Shop.BallButtons.Select(State).ToArray();

    private static string Sale(int price) => "sale " + Localization.GemGlyph + price;

    /// <summary>After the first journey win with the given gems, the shop opened through its button and fade.</summary>
    private static BallGameFixture InShop(int gems, BallGameFixture? game = null)
    {
        var f = game ?? OnMenu();
        ProfileAPI.CompleteLevel(0, 0, 0, 0);
        ProfileAPI.Data.Gems = gems;
        Menu.Show();
        Assert.True(Menu.CustomizeButton!.Notification!.ActiveSelf); // a fresh profile's badge
        f.Press(Menu.CustomizeButton.GameObject);
        Assert.False(ProfileAPI.Data.CustomizeNotification);
        Assert.True(f.Host.StepUntil(() => Shop.IsVisible, 60));
        Assert.False(Menu.IsVisible);
        f.Host.StepSeconds(1);
        return f;
    }

    private static ProfileData Stored() => ProfileAPI.Load();

    [Fact]
    public void BuyingTheSkinOnSaleSpendsItsPriceChoosesItSavesAndPutsTheNextOnSale()
    {
        using var f = InShop(120);
        Assert.Equal(["chosen", Sale(100), "locked"], States());
        var before = Preview.Ball!;
        f.Press(Shop.BallButtons[1].BuyButton!.GameObject);
        Assert.Equal(20, ProfileAPI.Gems);
        Assert.Equal((1, 1), (ProfileAPI.GetSkinID(BallType.Soccer), ProfileAPI.GetMaxSkinID(BallType.Soccer)));
        Assert.Equal(["owned", "chosen", Sale(250)], States());
        Assert.Equal((1, 1, 20), (Stored().SkinID[0], Stored().MaxSkinID[0], Stored().Gems));
        Assert.NotSame(before, Preview.Ball);
        Assert.Equal(1, Preview.Ball!.SkinID);

        // Too few gems for the next one: nothing changes.
        f.Press(Shop.BallButtons[2].BuyButton!.GameObject);
        Assert.Equal(20, ProfileAPI.Gems);
        Assert.Equal(["owned", "chosen", Sale(250)], States());

        // Choosing skin 0 again moves the tick and saves; pressing the chosen skin does nothing.
        f.Press(Shop.BallButtons[0].UseButton!.GameObject);
        Assert.Equal(["chosen", "owned", Sale(250)], States());
        Assert.Equal(0, Stored().SkinID[0]);
        var worn = Preview.Ball;
        f.Press(Shop.BallButtons[0].UseButton!.GameObject);
        Assert.Same(worn, Preview.Ball);
        f.Press(Shop.BallButtons[1].UseButton!.GameObject);

        // Closing fades back to the menu; the next soccer level's ball wears the chosen skin.
        f.Press(Shop, "Close");
        Assert.True(f.Host.StepUntil(() => Menu.IsVisible, 60));
        Assert.False(Shop.IsVisible);
        Assert.False(Preview.GameObject.ActiveSelf);
        f.LoadLevel(0);
        Assert.Equal((BallType.Soccer, 1), (f.Ball.BallType, f.Ball.SkinID));
    }

    [Fact]
    public void WithOneGemTooFewNothingIsBought()
    {
        using var f = InShop(99);
        f.Press(Shop.BallButtons[1].BuyButton!.GameObject);
        Assert.Equal(99, ProfileAPI.Gems);
        Assert.Equal(["chosen", Sale(100), "locked"], States());
    }

    [Fact]
    public void TheBadgeComesBackOnceTheNextSkinIsAffordableAndStaysUntilTheShopIsOpened()
    {
        using var f = InShop(100);
        Shop.OnBuyBall(1);
        ProfileAPI.Data.Gems = 249;
        Shop.OnClose();
        Assert.True(f.Host.StepUntil(() => Menu.IsVisible, 60));
        var badge = Menu.CustomizeButton!.Notification!;
        Assert.False(badge.ActiveSelf);
        ProfileAPI.ChangeGems(1);
        Menu.Show();
        Assert.True(badge.ActiveSelf);
        ProfileAPI.ChangeGems(-200);
        Menu.Show();
        Assert.True(badge.ActiveSelf);
        // Every skin owned: no badge again.
        ProfileAPI.SetMaxSkinID(BallType.Soccer, 2);
        ProfileAPI.Data.CustomizeNotification = false;
        ProfileAPI.Data.Gems = 10000;
        Menu.Show();
        Assert.False(badge.ActiveSelf);
    }

    /// <summary>
    /// The preview ball bounces in the free part of the screen: never out at either side, never
    /// down behind the skin tiles, and up into the screen's upper half, which it fills.
    /// </summary>
    [Theory]
    [InlineData(540, 960, null)]
    [InlineData(768, 1024, 128f)]
    public void ThePreviewBallStaysOnTheScreenAboveTheTilesAndReachesTheUpperHalf(int width, int height, float? dpi)
    {
        var game = new BallGameFixture(width: width, height: height, dpi: dpi);
        game.Host.StepSeconds(1);
        using var f = InShop(0, game);
        var cam = Camera.Main!;
        Span<Vector2> corners = stackalloc Vector2[4];
        Assert.True(Shop.BallButtons[0].GetComponent<RectTransform>()!.GetScreenCorners(corners));
        float tilesTop = corners[2].Y;
        float left = width, right = 0, low = height, high = 0;
        for (int frame = 0; frame < 1200; frame++)
        {
            f.Host.Step();
            var ball = Preview.Ball!;
            var c = ball.Transform.Position;
            float r = ball.Radius;
            left = Math.Min(left, cam.WorldToScreenPoint(c - new Vector3(r, 0, 0)).X);
            right = Math.Max(right, cam.WorldToScreenPoint(c + new Vector3(r, 0, 0)).X);
            low = Math.Min(low, cam.WorldToScreenPoint(c - new Vector3(0, r, 0)).Y);
            high = Math.Max(high, cam.WorldToScreenPoint(c).Y);
        }
        Assert.True(left >= 0 && right <= width, $"the ball's sides reached {left:f0} and {right:f0} of {width} pixels");
        Assert.True(low >= tilesTop, $"the ball went down to {low:f0}, behind the tiles (their top at {tilesTop:f0})");
        Assert.True(high > height / 2f, $"the ball's centre rose only to {high:f0} of {height}");
    }

    [Fact]
    public void ThePreviewFramesItsBallKicksItAtFullSpeedInThePlaneAndASwapKeepsItsMotion()
    {
        using var f = OnMenu();
        ProfileAPI.CompleteLevel(0, 0, 0, 0);
        var camera = f.Game.BallCamera!;
        var start = Preview.CameraPosition;
        Assert.False(Preview.GameObject.ActiveSelf);
        Shop.Show();
        float h = MathF.Tan(camera.WorldCamera!.FieldOfView * MathF.PI / 360f);
        float z = -0.5f * Preview.ViewableWidth / (h * camera.WorldCamera.Aspect);
        Assert.Equal(new Vector3(start.X, start.Y, z), camera.Transform.Position, new Vec3Tolerance(1e-4f));
        Assert.InRange(Preview.KickTimer, Preview.MinKickTime, Preview.MaxKickTime);

        // The first kick within the drawn pause; right after it the ball moves at 5 in the plane.
        float timer = Preview.KickTimer;
        int frames = 0;
        while (Preview.KickTimer <= timer && frames < 200) { timer = Preview.KickTimer; f.Host.Step(); frames++; }
        Assert.InRange(frames * HeadlessHost.FrameTime, timer, Preview.MaxKickTime + 0.05f);
        var v = Preview.Ball!.Rigidbody!.Velocity;
        Assert.Equal(5f, v.Length(), 3);
        Assert.Equal(0f, v.Z);

        f.Host.Step(7);
        var old = Preview.Ball!;
        var (pos, rot) = (old.Transform.LocalPosition, old.Transform.LocalRotation);
        var (vel, spin) = (old.Rigidbody!.Velocity, old.Rigidbody.AngularVelocity);
        Assert.NotEqual(Vector3.Zero, vel);
        ProfileAPI.SetMaxSkinID(BallType.Soccer, 2);
        ProfileAPI.SetSkinID(BallType.Soccer, 2);
        Preview.ApplyChanges();
        var swapped = Preview.Ball!;
        Assert.Equal(2, swapped.SkinID);
        Assert.Same(Preview.Transform, swapped.Transform.Parent);
        Assert.Equal((pos, rot, vel, spin), (swapped.Transform.LocalPosition, swapped.Transform.LocalRotation, swapped.Rigidbody!.Velocity, swapped.Rigidbody.AngularVelocity));
        f.Host.Step(2);
        Assert.False(old.Alive());
        Assert.True(swapped.Rigidbody.Velocity.Length() > 0.5f); // the wake-up keeps the motion

        // Closing keeps the ball where it is for the next showing; the bounds keep it in view.
        f.Host.StepSeconds(3);
        Shop.Callback();
        var kept = swapped.Transform.LocalPosition;
        f.Host.Step(30);
        Shop.Show();
        Assert.Equal(kept, swapped.Transform.LocalPosition);
        f.Host.StepSeconds(10);
        var p = swapped.Transform.LocalPosition;
        Assert.InRange(p.X, -0.75f, 0.75f);
        Assert.InRange(p.Y, -0.6f, 1.1f);
    }
}

/// <summary>Vectors equal within a tolerance per component.</summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
