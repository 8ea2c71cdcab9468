using System.Numerics;
using Korvane.Balls.UI;
using Korvane.Platform;

namespace Korvane.Balls.Levels;

/// <summary>A rectangle of the level's plane: x right, y up.</summary>
public readonly record struct Box2(Vector2 Min, Vector2 Max)
{
    public Box2 Shift(Vector2 by) => new(Min + by, Max + by);
    public Box2 Union(Box2 o) => new(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));

    /// <summary>How far the two reach into each other: the smaller of the x and y overlaps (negative when apart).</summary>
    public float Overlap(Box2 o) => MathF.Min(MathF.Min(Max.X, o.Max.X) - MathF.Max(Min.X, o.Min.X), MathF.Min(Max.Y, o.Max.Y) - MathF.Max(Min.Y, o.Min.Y));

    /// <summary>Distance from a point to the rectangle, 0 inside.</summary>
    public float Distance(Vector2 p) => Vector2.Distance(p, Vector2.Clamp(p, Min, Max));

    public float Area => (Max.X - Min.X) * (Max.Y - Min.Y);

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public override string ToString() => $"({Min.X:F2}, {Min.Y:F2})..({Max.X:F2}, {Max.Y:F2})";
}

/// <summary>The play checks every level of the set keeps, shared by the tool and the tests.</summary>
public static class Checks
{
    /// <summary>The pad points of a player who never steers: below the centre (the ball goes up), a little and far to each side, the sides, the top.</summary>
    public static readonly Vector2[] SteadySpots = [new(0, -1), new(0.35f, -1), new(-0.35f, -1), new(0.8f, -1), new(-0.8f, -1), new(1, 0), new(-1, 0), new(0, 1)];
    public static readonly int[] SteadyPeriods = [10, 20, 35, 60];
    public const int SteadyFrames = 60 * 45;

    /// <summary>Blind players per level: each taps random points of the pad at random intervals, with its own game seed.</summary>
    public const int BlindPlayers = 20;
    public const int BlindFrames = 60 * 45;
    /// <summary>Past a mode's second level at most this many blind players of <see cref="BlindPlayers"/> may win.</summary>
    public const int BlindWinsAllowed = BlindPlayers / 20;
    private const int BlindSeed = 100;

    /// <summary>How far into walls a moving or turning thing may reach (rounding of authored positions).</summary>
    public const float Slack = 0.02f;

    /// <summary>The first steady rhythm (one pad point, one tap every so many frames) that wins the level, or none.</summary>
    public static (Vector2 Spot, int Period, int Frames)? SteadyWin(LevelRun run)
    {
        foreach (var spot in SteadySpots)
            foreach (int period in SteadyPeriods)
            {
                run.Restart(LevelRun.Seed);
                var dir = Vector2.Normalize(spot);
                while (run.Frame < SteadyFrames && run.Result is null)
                    run.Step(run.Frame % period == 0 ? dir : null);
                if (run.Result == true) return (spot, period, run.Frame);
            }
        return null;
    }

    /// <summary>
    /// Plays the blind players: player i draws, from its own generator, a mean interval of 6 to
    /// 50 frames and then for every tap a point anywhere on the pad and a wait of half to one and
    /// a half times that mean. Returns the seeds of the players who won.
    /// </summary>
    public static List<int> BlindWins(LevelRun run, int players = BlindPlayers)
    {
        var won = new List<int>();
        for (int i = 0; i < players; i++)
        {
            int seed = BlindSeed + i;
            var rng = new Random(seed);
            float mean = 6 + rng.NextSingle() * 44;
            int next = rng.Next(0, (int)mean + 1);
            run.Restart(seed);
            while (run.Frame < BlindFrames && run.Result is null)
            {
                Vector2? tap = null;
                if (run.Frame >= next)
                {
                    tap = new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                    next = run.Frame + Math.Max(1, (int)(mean * (0.5f + rng.NextSingle())));
                }
                run.Step(tap);
            }
            if (run.Result == true) won.Add(seed);
        }
        return won;
    }

    /// <summary>The walls, floors and ledges of the open level: solid boxes without a body.</summary>
    public static List<(string Name, Box2 Box)> StaticBoxes() =>
        Component.FindObjectsOfType<BoxCollider>()
            .Where(b => !b.IsTrigger && b.GameObject.GetComponentInParent<Rigidbody>() is null)
            .Select(b => (b.GameObject.Name, Bounds(b.Transform, b.Center, b.Size))).ToList();

    /// <summary>
    /// Everything that moves or turns by itself and reaches into a wall, a ledge or a cactus
    /// somewhere on its way: a moving block's box along its whole path, a moving shuriken's
    /// blades along its path, a spinning bar's swept circle, a turning bar at every angle of its
    /// turns. Checked on the open level at its start; one line per fault.
    /// </summary>
    public static List<string> ThroughWalls()
    {
        var solid = StaticBoxes();
        foreach (var cactus in Component.FindObjectsOfType<Cactus>())
            if (cactus.GetComponent<CapsuleCollider>() is { } cap)
            {
                var s = cactus.Transform.LossyScale;
                var c = cactus.Transform.TransformPoint(cap.Center);
                var half = new Vector2(cap.Radius * s.X, cap.Height / 2 * s.Y);
                solid.Add((cactus.GameObject.Name, new Box2(new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half)));
            }
        var faults = new List<string>();
        void Fault(GameObject o, string how, string into) =>
            faults.Add($"{o.Name} at ({o.Transform.Position.X:F2}, {o.Transform.Position.Y:F2}) {how} into {into}");

        var moving = Component.FindObjectsOfType<AnimatorBase>().Select(a => a.GameObject).Distinct();
        foreach (var o in moving)
        {
            var t = o.Transform;
            var here = new Vector2(t.Position.X, t.Position.Y);
            var mover = o.GetComponent<MoverA>();
            var from = mover is null ? here : new Vector2(mover.StartPosition.X, mover.StartPosition.Y);
            var to = mover is null ? here : from + new Vector2(mover.EndOffset.X, mover.EndOffset.Y);
            var box = o.GetComponents<BoxCollider>().FirstOrDefault(b => !b.IsTrigger);
            if (o.GetComponent<Shuriken>() is not null)
            {
                float reach = ShurikenReach * t.LossyScale.X;
                foreach (var (name, b) in solid)
                    if (SegmentDistance(from, to, b) < reach - Slack) Fault(o, mover is null ? "turns its blades" : "carries its blades", name);
            }
            else if (box is null) continue;
            else if (o.GetComponent<RotatorA>() is not null)
            {
                var s = t.LossyScale;
                float reach = new Vector2(box.Size.X * s.X, box.Size.Y * s.Y).Length() / 2;
                foreach (var (name, b) in solid)
                    if (SegmentDistance(from, to, b) < reach - Slack) Fault(o, $"sweeps its circle of {reach:F2}", name);
            }
            else if (o.GetComponent<RotatorB>() is { } flipper)
            {
                var s = t.LossyScale;
                float half = box.Size.X * s.X / 2, thick = box.Size.Y * s.Y / 2;
                float authored = AngleZ(t.Rotation) - flipper.TurnedAngle;
                // Ping-pong turns stay between the authored angle and one turn on; the others go round.
                float range = flipper.Direction == RotationDirectionType.PingPong ? flipper.Angle : 360;
                foreach (var (name, b) in solid)
                {
                    bool hit = false;
                    for (int i = 0; i <= 36 && !hit; i++)
                    {
                        float a = (authored + range * i / 36f) * MathF.PI / 180;
                        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        for (float d = -half; d <= half + 1e-4f && !hit; d += 0.05f)
                            hit = b.Distance(here + along * d) < thick - Slack;
                    }
                    if (hit) Fault(o, "turns", name);
                }
            }
            else if (mover is not null)
            {
                var at = Bounds(t, box.Center, box.Size);
                var swept = at.Shift(from - here).Union(at.Shift(to - here));
                foreach (var (name, b) in solid)
                    if (swept.Overlap(b) > Slack) Fault(o, $"slides {swept}", $"{name} {b}");
            }
        }
        return faults;
    }

    /// <summary>The blades' reach from a shuriken's centre.</summary>
    public const float ShurikenReach = 0.45f;

    /// <summary>How far, in pixels, a thing may reach under a panel before it counts as hidden (its outline's antialiasing).</summary>
    public const float ScreenSlack = 4f;
    /// <summary>The share of a thing's outline a panel may cover: a band or a finish line across the level may pass under a counter.</summary>
    public const float HiddenShare = 0.1f;

    /// <summary>
    /// The things a player must see (pick-ups, the finish, hazards, moving and turning bars)
    /// that reach under a panel, banner or counter of the in-level screen, the kick pad's ring or
    /// a ball's name tag (when asked) at this moment. A thing is measured by its drawn outline on the screen,
    /// so a shuriken's blade tips count, not only its hub. The balls themselves are not counted:
    /// their tags follow them.
    /// </summary>
    public static List<string> UnderTheScreen(bool tags = true)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no camera");
        Engine.Require().Module<UiModule>().UpdateLayout();
        var world = WorldDialog.Instance ?? throw new InvalidOperationException("no in-level screen");
        var panels = new List<(string, Rect)>();
        Span<Vector2> c = stackalloc Vector2[4];
        var tagPanels = tags ? ResourceAPI.Instance?.WorldNamePanels ?? [] : [];
        foreach (var g in world.GetComponentsInChildren<Graphic>().Concat(tagPanels.Where(t => t.Alive()).SelectMany(t => t.GetComponentsInChildren<Graphic>())))
        {
            if (g is EmptyGraphic || g.Color.A < 0.05f || !g.GameObject.ActiveInHierarchy) continue;
            if (!g.RectTransform.GetScreenCorners(c)) continue;
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            panels.Add((g.GameObject.Name, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y)));
        }
        var faults = new List<string>();
        foreach (var thing in Needed())
        {
            if (ScreenOutline(cam, thing) is not { } o) continue;
            foreach (var (name, r) in panels)
            {
                float dx = MathF.Min(o.Max.X, r.XMax) - MathF.Max(o.Min.X, r.XMin);
                float dy = MathF.Min(o.Max.Y, r.YMax) - MathF.Max(o.Min.Y, r.YMin);
                if (dx <= ScreenSlack || dy <= ScreenSlack || dx * dy <= HiddenShare * o.Area) continue;
                var p = thing.Transform.Position;
                faults.Add($"{thing.GameObject.Name} at ({p.X:F2}, {p.Y:F2}) lies under {name}");
                break;
            }
        }
        return faults;
    }

    /// <summary>Whether two faults of <see cref="UnderTheScreen"/> name one thing (a moving one is named once, where first seen).</summary>
    public static bool SameThing(string a, string b) => a[..Math.Max(0, a.IndexOf(" at ("))] == b[..Math.Max(0, b.IndexOf(" at ("))];

    /// <summary>The screen rectangle a thing's meshes are drawn in, or its centre point when it draws none; null behind the camera.</summary>
    private static Box2? ScreenOutline(Camera cam, Component thing)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Add(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= 0) return;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        bool drawn = false;
        foreach (var r in thing.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.GameObject.ActiveInHierarchy) continue;
            var (centre, size) = r.Bounds;
            var half = size / 2;
            for (int i = 0; i < 8; i++)
                Add(centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z));
            drawn = true;
        }
        if (!drawn) Add(thing.Transform.Position);
        return min.X <= max.X ? new Box2(min, max) : null;
    }

    private static IEnumerable<Component> Needed() =>
        Component.FindObjectsOfType<Entity>().Cast<Component>().Where(e => e is not Finish and not Ball)
            .Concat(Component.FindObjectsOfType<AnimatorBase>().Where(a => a.GetComponent<Entity>() is null))
            .Concat(Component.FindObjectsOfType<Finish>());

    private static float AngleZ(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * 180 / MathF.PI;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Box2 box)
    {
        float best = float.MaxValue;
        int n = Math.Max(1, (int)(Vector2.Distance(a, b) / 0.02f));
        for (int i = 0; i <= n; i++) best = MathF.Min(best, box.Distance(Vector2.Lerp(a, b, i / (float)n)));
        return best;
    }

    /// <summary>The plane rectangle a box of the given local centre and size covers through a transform.</summary>
    public static Box2 Bounds(Transform t, Vector3 centre, Vector3 size)
    {
        var half = size / 2;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = t.TransformPoint(centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Box2(min, max);
    }
}
