using System.Numerics;

namespace Korvane.Platform;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen (window) as the game sees it: size in pixels, density, safe area, orientation rules.</summary>
public sealed class ScreenState
{
    private Rect? _safeArea;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Pixels per inch; 0 when unknown.</summary>
    public float Dpi { get; set; } = 160;
    /// <summary>The part of the screen free of notches and rounded corners; the whole screen unless the host says otherwise.</summary>
    public Rect SafeArea { get => _safeArea ?? new Rect(0, 0, Width, Height); set => _safeArea = value; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public string DeviceModel { get; set; } = "Desktop";
    public bool IsEditor { get; set; }
    /// <summary>Connectivity as the game reports it: 0 not reachable, 1 carrier data network, 2 local area network.</summary>
    public int Reachability { get; set; } = 2;
}

/// <summary>Static view of the screen for game code.</summary>
public static class Screen
{
    private static ScreenState S => Engine.Require().Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static Rect SafeArea => S.SafeArea;
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static bool AutorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }
    public static string DeviceModel => S.DeviceModel;
}
