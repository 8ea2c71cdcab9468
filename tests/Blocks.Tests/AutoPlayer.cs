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
        int taps = 0, idle = 0, clears = 0;
        for (int frame = 0; frame < maxFrames && !f.World.IsVictory; frame++)
        {
            var shown = new HashSet<string>(f.OpenPlaces().Select(p => p.ID), StringComparer.Ordinal);
            var wanted = f.LooseParts().Where(p => shown.Contains(p.ID)).ToList();
            if (wanted.Count == 0)
            {
                f.Host.Step();
                if (++idle > 600) throw new InvalidOperationException($"nothing to tap for 10 s: {f.OpenPlaces().Count} places shown, {f.LooseParts().Count} parts loose");
                continue;
            }
            idle = 0;
            var seen = wanted.FirstOrDefault(p => f.Visible(p, out _));
            if (seen is not null && f.Visible(seen, out var screen)) { f.Tap(screen); taps++; continue; }
            var reached = wanted.Select(p => (Part: p, Ray: ClearRay(p))).FirstOrDefault(x => x.Ray is not null);
            if (reached.Ray is { } ray) { f.World.Take(ray); f.World.Drop(); f.Host.Step(); taps++; continue; }
            // Every wanted part lies under others: pull the one on top of the first aside on the spring.
            if (++clears > 200) throw new InvalidOperationException($"parts stay buried: {string.Join(", ", wanted.Select(p => p.GameObject.Name))}");
            ClearAway(f, wanted[0]);
        }
        return taps;
    }

    private static void ClearAway(BlockGameFixture f, BlockPart buried)
    {
        var down = new Ray(buried.Transform.Position + new Vector3(0, 8, 0), -Vector3.UnitY);
        f.World.Take(down);
        var held = f.World.HeldPart;
        if (held is null) { f.Host.Step(); return; }
        var away = new Vector3(GameRandom.Range(-6f, 6f), 0, GameRandom.Range(-14f, -4f));
        for (int i = 0; i < 40; i++)
        {
            var goal = Vector3.Lerp(held.Transform.Position with { Y = 7 }, away with { Y = 7 }, i / 40f);
            f.World.Drag(new Ray(goal + new Vector3(0, 5, 0), -Vector3.UnitY));
            f.Host.Step();
        }
        f.World.Drop();
        f.Host.Step(20);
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
