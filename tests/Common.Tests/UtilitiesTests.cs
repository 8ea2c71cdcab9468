/*
 * Checks the shared helpers for angles, field of view, Base64, device size and portrait lock, then
 * the components that place children, follow a target, outlive a scene load or switch themselves
 * off. Tests that need the engine start a HeadlessHost over scenes built in code, set up objects,
 * and step the host where the behaviour belongs to a frame. The test that starts a host also
 * disposes it. Log and MobileDevice hold static state, so tests reset what they later assert.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Tests;

public class UtilitiesTests
{
    /// <summary>
    /// At most one turn is added or taken off, so far-off input stays out of range: 725 - 360 = 365
    /// and -400 + 360 = -40. Exactly 360 becomes 0, so the upper bound is exclusive.
    /// </summary>
    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-0.5f, 359.5f)]
    [InlineData(725f, 365f)]
    [InlineData(-400f, -40f)]
    public void ClampAngleWrapsOnce(float angle, float expected) => Assert.Equal(expected, MathUtils.ClampAngle(angle), 4);

    /// <summary>
    /// The vertical angle is widened through the aspect: tan(30°) × 16/9 is about 1.026, whose
    /// arctangent is about 45.75°, and twice that is 91.49°.
    /// </summary>
    [Fact]
    public void HorizontalFieldOfView() => Assert.Equal(91.49f, MathUtils.CalcHorizontalFOVDegrees(60, 16f / 9f), 2);

    /// <summary>
    /// Text passes through UTF-8: é is the two bytes C3 A9, which encode to three letters and one
    /// padding sign.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("é", "w6k=")]
    [InlineData("{\"Gems\":5}", "eyJHZW1zIjo1fQ==")]
    public void Base64RoundTrips(string text, string encoded)
    {
        Assert.Equal(encoded, Utils.Base64Encode(text));
        Assert.Equal(text, Utils.Base64Decode(encoded));
    }

    /// <summary>
    /// The first text holds characters outside the alphabet; the second has legal letters, but its
    /// length of three is not a multiple of four.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    public void Base64DecodeOfBadTextThrows(string text) => Assert.Throws<FormatException>(() => Utils.Base64Decode(text));

    [Fact]
    public void Base64OfBytesThatAreNotUtf8DecodesWithReplacementLetters() =>
        // {"N":"<FF>"}: valid Base64 whose payload holds one byte that no UTF-8 text has.
        Assert.Equal("{\"N\":\"\uFFFD\"}", Utils.Base64Decode(Convert.ToBase64String([0x7B, 0x22, 0x4E, 0x22, 0x3A, 0x22, 0xFF, 0x22, 0x7D])));

    /// <summary>
    /// Inches are the pixel diagonal over the dpi: √(1080² + 1920²) ≈ 2203, and 2203 / 400 ≈ 5.507.
    /// Tablets with a known dpi get inches / 5.5 as coefficient, as in 9.697 / 5.5 ≈ 1.763; phones
    /// keep 1. A dpi of 0 gives 0 inches and leaves the coefficient alone. Size does not decide the
    /// device: 5.192 inches at 3:2 is a tablet, 6.443 inches at 13:6 a phone.
    /// </summary>
    [Theory]
    // width, height, dpi, device, inches, coefficient
    [InlineData(1080, 1920, 400f, DeviceType.Phone, 5.507f, 1f)]
    [InlineData(1536, 2048, 264f, DeviceType.Tablet, 9.697f, 1.763f)]
    [InlineData(1440, 2160, 500f, DeviceType.Tablet, 5.192f, 0.944f)]
    [InlineData(1080, 2340, 400f, DeviceType.Phone, 6.443f, 1f)]
    [InlineData(1200, 1920, 0f, DeviceType.Tablet, 0f, 1f)]
    [InlineData(1920, 1080, 400f, DeviceType.Phone, 5.507f, 1f)]
    [InlineData(0, 0, 160f, DeviceType.Phone, 0f, 1f)]
    public void DeviceClassification(int w, int h, float dpi, DeviceType device, float inches, float coefficient)
    {
        using var host = new HeadlessHost(new CodeSceneSource().Add("s", () => { }), width: w, height: h, dpi: dpi).Start();
        // The coefficient is static, so without this a row that expects 1 could see the value of
        // an earlier tablet row.
        MobileDevice.UICoefficient = 1f;
        MobileDevice.Initialize();
        Assert.Equal(device, MobileDevice.Device);
        Assert.Equal(inches, MobileDevice.DeviceInchSize, 3);
        Assert.Equal(coefficient, MobileDevice.UICoefficient, 3);
        // Must hold in both orientations, and for the 0 × 0 screen, where a plain division would
        // give NaN.
        Assert.True(MobileDevice.Aspect >= 1f && float.IsFinite(MobileDevice.Aspect));
    }

    [Fact]
    public void PortraitLockTurnsLandscapeOff()
    {
        using var host = new HeadlessHost(new CodeSceneSource().Add("s", () => { })).Start();
        UIHelper.LockPortraitMode();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.False(Screen.AutorotateToLandscapeLeft || Screen.AutorotateToLandscapeRight || Screen.AutorotateToPortraitUpsideDown);
        Assert.True(Screen.AutorotateToPortrait);
    }
}

public class ObjectsSnapTests
{
    /// <summary>
    /// Builds a snap object with the wanted number of active children; those without a given
    /// position stay at the origin. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost, ObjectsSnap, Transform[]) Make(int children, params Vector3[] positions)
    {
        var host = new HeadlessHost(new CodeSceneSource().Add("s", () => { })).Start();
        var snap = new GameObject("snap").AddComponent<ObjectsSnap>();
        var list = new Transform[children];
        for (int i = 0; i < children; i++)
        {
            list[i] = new GameObject("c" + i).Transform;
            list[i].SetParent(snap.Transform, false);
            if (i < positions.Length) list[i].LocalPosition = positions[i];
        }
        // A grandchild and an inactive child take no part.
        new GameObject("grand").Transform.SetParent(list.Length > 0 ? list[0] : snap.Transform, false);
        var off = new GameObject("off");
        off.Transform.SetParent(snap.Transform, false);
        off.SetActive(false);
        return (host, snap, list);
    }

    /// <summary>
    /// Compares z with 0 as well, so a child left at another depth fails even when x and y are
    /// right.
    /// </summary>
    private static void Near(float x, float y, Transform t)
    {
        Assert.True(Vector3.Distance(new Vector3(x, y, 0), t.LocalPosition) < 1e-5f, $"{t.GameObject.Name} at {t.LocalPosition}, expected ({x}, {y}, 0)");
    }

    [Fact]
    public void SquareOfEightGoesClockwiseFromTheTopLeft()
    {
        var (host, snap, c) = Make(8);
        using var _ = host;
        Assert.True(snap.MakeSquare());
        // Eight children make three per side, so neighbours are 0.25 apart on a square of side
        // 0.5.
        float[][] want = [[-0.25f, 0.25f], [0, 0.25f], [0.25f, 0.25f], [0.25f, 0], [0.25f, -0.25f], [0, -0.25f], [-0.25f, -0.25f], [-0.25f, 0]];
        for (int i = 0; i < 8; i++) Near(want[i][0], want[i][1], c[i]);
    }

    [Fact]
    public void SquareOfFourAndRejectedCounts()
    {
        var (host, snap, c) = Make(4);
        using var _ = host;
        Assert.True(snap.MakeSquare());
        Near(-0.25f, 0.25f, c[0]); Near(0.25f, 0.25f, c[1]); Near(0.25f, -0.25f, c[2]); Near(-0.25f, -0.25f, c[3]);
        // Destroyed at once, so that three active children remain, which cannot fill four equal
        // sides. The inactive child would make four again, so the refusal also shows that it is
        // not counted.
        EngineObject.DestroyImmediate(c[3].GameObject);
        Assert.False(snap.MakeSquare());
    }

    [Fact]
    public void CircleArrangeAndSnap()
    {
        var (host, snap, c) = Make(4, new Vector3(0.75f, 0.3f, 2), new Vector3(1.25f, 0, 0));
        using var _ = host;
        snap.StepX = 0.5f;
        snap.Snap();
        // Halves go to the even multiple: 0.75 / 0.5 = 1.5 becomes 2, and 1.25 / 0.5 = 2.5 becomes
        // 2 as well, so both land on 1.0. The first child's z of 2 must be 0 by now.
        Near(1.0f, 0.3f, c[0]);
        Near(1.0f, 0, c[1]);
        snap.Arrange();
        // Neighbours are 0.5 apart in x and 0.3 in y; with four children the second one sits at
        // the origin.
        Near(-0.5f, -0.3f, c[0]); Near(0, 0, c[1]); Near(0.5f, 0.3f, c[2]);
        Assert.True(snap.MakeCircle());
        // Four children stand a quarter turn apart at radius 0.4, counterclockwise from the
        // positive x axis.
        Near(0.4f, 0, c[0]); Near(0, 0.4f, c[1]); Near(-0.4f, 0, c[2]); Near(0, -0.4f, c[3]);
    }

    [Fact]
    public void CircleOfOneChangesNothing()
    {
        var (host, snap, c) = Make(1, new Vector3(1, 2, 0));
        using var _ = host;
        Assert.False(snap.MakeCircle());
        Near(1, 2, c[0]);
    }
}

public class FollowerTests
{
    [Fact]
    public void AttachTargetPositionSetsLocalPositionInTheLatePass()
    {
        using var host = new HeadlessHost(new CodeSceneSource().Add("s", () => { })).Start();
        var target = new GameObject("target").Transform;
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 1, 0);
        var follower = new GameObject("follower").AddComponent<AttachTargetPosition>();
        follower.Transform.SetParent(parent, false);
        follower.TargetTM = target;
        target.Position = new Vector3(3, 2, 0);
        host.Step();
        // The target's world position is written as a local one, so the parent's offset comes on
        // top: 2 + 1 = 3 in y.
        Assert.Equal(new Vector3(3, 3, 0), follower.Transform.Position);
        // Without a target the follower must stay where it was, not jump to the origin or throw.
        follower.TargetTM = null;
        target.Position = new Vector3(9, 9, 0);
        host.Step();
        Assert.Equal(new Vector3(3, 3, 0), follower.Transform.Position);
    }
}

public class LifetimeTests
{
    [Fact]
    public void KeptObjectsSurviveLoadsAndEditingAidsSwitchOff()
    {
        Log.Reset();
        // The scene builders fill these in when their scene loads, so they are null until then.
        GameObject? kept = null, aid = null, level = null;
        Korvane.Rotator? old = null;
        var scenes = new CodeSceneSource()
            .Add("persistent", () =>
            {
                kept = new GameObject("Services");
                kept.AddComponent<KeepAcrossScenes>();
                new GameObject("Child").Transform.SetParent(kept.Transform);
            })
            .Add("level", () =>
            {
                level = new GameObject("Level");
                aid = new GameObject("Marker");
                aid.AddComponent<Korvane.Blocks.EditorOnlyObject>();
                var body = new GameObject("Swing");
                var rb = body.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                body.AddComponent<SphereCollider>();
                old = body.AddComponent<Korvane.Rotator>();
                old.Body = rb;
                old.StartPos = new Vector3(0, 0, 0);
                old.EndPos = new Vector3(4, 0, 0);
                old.Hz = MathF.PI;
                old.Rotatable = false;
            });
        using var host = new HeadlessHost(scenes).Start();
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(kept.Alive());
        Assert.Equal(1, kept!.Transform.ChildCount);
        Assert.False(aid!.ActiveSelf);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "Obsolete Rotator");
        host.StepSeconds(1f);
        // With Hz at π the swing reaches EndPos after one second; a single decimal of precision
        // leaves room for frame timing.
        Assert.Equal(4f, old!.Transform.Position.X, 1);
        // The second load runs the builder again and overwrites the variable, so the old object
        // has to be held here to check that it died.
        var firstLevel = level;
        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(firstLevel.Alive());
        Assert.NotSame(firstLevel, level);
        Assert.True(level.Alive());
        Assert.True(kept.Alive());
    }
}
