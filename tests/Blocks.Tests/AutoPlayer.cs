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
    public static int Play(BlockGameFixture f, int maxFrames = 20000) => Play(new Driver(f.Host.Step, f.Tap), maxFrames);

    /// <summary>How the player reaches the game: one frame, and a tap at a screen point (pressed one frame, released the next).</summary>
    public sealed record Driver(Action<int> Step, Action<Vector2> Tap)
    {
        public Func<bool>? StopWhen { get; init; }
    }

    /// <summary>Plays until the victory or until the driver says stop; returns the number of taps.</summary>
    public static int Play(Driver f, int maxFrames = 20000)
    {
        int taps = 0, idle = 0, clears = 0;
        var world = BlockWorld.Instance ?? throw new InvalidOperationException("no world controller");
        for (int frame = 0; frame < maxFrames && !world.IsVictory && f.StopWhen?.Invoke() != true; frame++)
        {
            var shown = new HashSet<string>(OpenPlaces(world).Select(p => p.ID), StringComparer.Ordinal);
            var wanted = LooseParts(world).Where(p => shown.Contains(p.ID)).ToList();
            if (wanted.Count == 0)
            {
                f.Step(1);
                if (++idle > 600) throw new InvalidOperationException($"nothing to tap for 10 s: {OpenPlaces(world).Count} places shown, {LooseParts(world).Count} parts loose");
                continue;
            }
            idle = 0;
            var seen = wanted.FirstOrDefault(p => Visible(p, out _));
            if (seen is not null && Visible(seen, out var screen)) { f.Tap(screen); taps++; continue; }
            var reached = wanted.Select(p => (Part: p, Ray: ClearRay(p))).FirstOrDefault(x => x.Ray is not null);
            if (reached.Ray is { } ray) { world.Take(ray); world.Drop(); f.Step(1); taps++; continue; }
            // Every wanted part lies under others: pull the one on top of the first aside on the spring.
            if (++clears > 200) throw new InvalidOperationException($"parts stay buried: {string.Join(", ", wanted.Select(p => p.GameObject.Name))}");
            ClearAway(f, wanted[0]);
        }
        return taps;
    }

    private static void ClearAway(Driver f, BlockPart buried)
    {
        var world = BlockWorld.Instance!;
        var down = new Ray(buried.Transform.Position + new Vector3(0, 8, 0), -Vector3.UnitY);
        world.Take(down);
        var held = world.HeldPart;
        if (held is null) { f.Step(1); return; }
        var away = new Vector3(GameRandom.Range(-6f, 6f), 0, GameRandom.Range(-14f, -4f));
        for (int i = 0; i < 40; i++)
        {
            var goal = Vector3.Lerp(held.Transform.Position with { Y = 7 }, away with { Y = 7 }, i / 40f);
            world.Drag(new Ray(goal + new Vector3(0, 5, 0), -Vector3.UnitY));
            f.Step(1);
        }
        world.Drop();
        f.Step(20);
    }

    /// <summary>The places shown and open now, in group order.</summary>
    public static List<BlockPart> OpenPlaces(BlockWorld world) =>
        world.CloneScene is not { } clone ? [] :
        clone.Groups.Where(g => g.State == BlockGroupState.InProgress)
            .SelectMany(g => g.Parts).Where(p => p.GameObject.ActiveSelf && !p.IsSet).ToList();

    /// <summary>The model's parts lying about (dropped, not flying or placed).</summary>
    public static List<BlockPart> LooseParts(BlockWorld world) =>
        world.OriginalScene is not { } model ? [] :
        model.Groups.SelectMany(g => g.Parts).Where(p => p.GameObject.ActiveSelf && !p.IsSet).ToList();

    /// <summary>Whether the main camera sees the part first along the ray through its centre, and where on the screen.</summary>
    public static bool Visible(BlockPart part, out Vector2 screen)
    {
        var cam = Camera.Main!;
        var s = cam.WorldToScreenPoint(part.Transform.Position);
        screen = new Vector2(s.X, s.Y);
        if (screen.X < 1 || screen.Y < 1 || screen.X > Screen.Width - 1 || screen.Y > Screen.Height - 1) return false;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.Raycast(ray, out var hit, float.MaxValue, BlockLayers.DefaultLayerMask) && hit.Collider.GameObject == part.GameObject;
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
