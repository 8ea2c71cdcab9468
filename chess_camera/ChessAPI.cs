using Korvane.Platform;

namespace Korvane.Chess;

/// <summary>The chess scene's application settings: it runs at 60 frames per second.</summary>
public sealed class ChessAPI : Component
{
    public const int FrameRate = 60;

    protected override void Awake() => Application.TargetFrameRate = FrameRate;
}
