using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks.Tests;

/// <summary>
/// Plays a level to the end the simple way: taps any loose part whose identity an open place shows.
/// A part the camera sees is tapped on the screen; a covered one is tapped along a clear ray from
/// another side, as a player would after turning the pile over.
/// </summary>
public static class AutoPlayer
{
    private static readonly Vector3[] Sides =
    [
        new(0, 1, 0), new(1, 1, 0), new(-1, 1, 0), new(0, 1, 1), new(0, 1, -1), new(1, 0.3f, 0), new(-1, 0.3f, 0),
        new(0, 0.3f, 1), new(0, 0.3f, -1), new(1, 1, 1), new(-1, 1, -1), new(1, 1, -1), new(-1, 1, 1),
    ];

    /// <summary>Plays until the victory; returns the number of taps, or throws when no tap is left to make.</summary>
    public static int Play(BlockGameFixture f, int maxFrames = 20000)
    {
        int taps = 0, idle = 0;
        for (int frame = 0; frame < maxFrames && !f.World.IsVictory; frame++)
        {
            var shown = new HashSet<string>(f.OpenPlaces().Select(p => p.ID), StringComparer.Ordinal);
            var part = f.LooseParts().FirstOrDefault(p => shown.Contains(p.ID));
            if (part is null)
            {
                f.Host.Step();
                if (++idle > 600) throw new InvalidOperationException($"nothing to tap for 10 s: {f.OpenPlaces().Count} places shown, {f.LooseParts().Count} parts loose");
                continue;
            }
            idle = 0;
            if (f.Visible(part, out var screen)) f.Tap(screen);
            else if (ClearRay(part) is { } ray) { f.World.Take(ray); f.World.Drop(); f.Host.Step(); }
            else throw new InvalidOperationException($"part '{part.GameObject.Name}' cannot be reached by any ray");
            taps++;
        }
        return taps;
    }

    /// <summary>A ray from some side that hits the part before anything else, or none.</summary>
    public static Ray? ClearRay(BlockPart part)
    {
        var c = part.Transform.Position;
        foreach (var side in Sides)
        {
            var dir = Vector3.Normalize(side);
            var ray = new Ray(c + dir * 6f, -dir);
            if (Physics.Raycast(ray, out var hit, float.MaxValue, BlockLayers.DefaultLayerMask) && hit.Collider.GameObject == part.GameObject) return ray;
        }
        return null;
    }
}
