/*
 * Builds a level's scene text from its layout's character grid. Write makes the level object
 * first, then adds the spawners, the backdrop, the fixed grid characters, the legend's own letters
 * and last the score points, and prints one object per line. Obj makes objects from a component
 * given in code, while Placed makes them from a template, with overrides added by the caller. The
 * text must depend on the layout alone, because the build compares it with the stored file to find
 * stale scenes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Korvane.Balls.Levels;

/// <summary>Turns a layout into the scene document the game loads: one object per line, templates with overrides.</summary>
public static class SceneWriter
{
    private const float LedgeThickness = 0.3f;
    private const float BackdropDepth = 1.2f;

    /// <summary>
    /// Returns the text without touching the disk. The level object goes into the list early but is
    /// filled in until the end: JSON nodes are references, so the spawners and the score settings
    /// added later still appear in the output.
    /// </summary>
    public static string Write(Layout l)
    {
        var objects = new List<JsonObject>();
        var spotIds = new List<string>();
        var safeIds = new List<string>();
        int n = 0;
        // One counter serves all stems, so ids stay unique across kinds: two spots and one safe
        // point get spot1, spot2 and safe3, though the last is named "Safe point 1".
        string Id(string stem) => $"{stem}{++n}";

        // Exactly one B is required; Single throws for none or for several. The same holds for R
        // on score levels and F on finish levels.
        var player = l.Cells('B').Single();
        var spawners = new JsonArray("player");
        var level = new JsonObject
        {
            ["type"] = "LevelAPI",
            ["LevelType"] = l.Type.ToString(),
            ["LevelDirection"] = l.Direction.ToString(),
            ["LevelGoal"] = l.Goal.ToString(),
        };
        // This is a reference by id, and the finish object below must carry the same id.
        if (l.Goal == LevelGoal.Finish) level["FinishLine"] = "finish";
        level["Spawners"] = spawners;
        if (l.Type == LevelType.Lifetime) level["Lifetime"] = l.Lifetime;
        if (l.Type == LevelType.LimitedKicks) level["LimitedKicks"] = l.Kicks;
        if (l.Goal == LevelGoal.CollectCoins) level["CoinsCount"] = l.Cells('o').Count();
        // On score levels this holds the score from the layout instead of the number of gems drawn
        // in the grid.
        level["GemsCount"] = l.Goal == LevelGoal.Score ? l.Score : l.Cells('*').Count();
        // Without a width of its own, the level shows one cell less than the grid, which is half a
        // cell at each side.
        level["ViewableWidth"] = Round(l.Width ?? l.Columns * Layout.Cell - Layout.Cell);
        if (l.NotScrollable) level["NotScrollable"] = true;
        objects.Add(new JsonObject { ["id"] = "level", ["name"] = string.IsNullOrEmpty(l.Title) ? "Level" : l.Title, ["components"] = new JsonArray(level) });

        objects.Add(Obj("player", "Player spawn", l.CellCentre(player.C, player.R), new JsonObject
        {
            ["type"] = "BallSpawner", ["PlayerType"] = "Player", ["BallType"] = l.PlayerBall.ToString(),
        }));
        // Only score levels have a bot, and with it the navigation area it needs. The area covers
        // the whole grid and is centred on x = 0, the middle of the level.
        if (l.Goal == LevelGoal.Score)
        {
            var bot = l.Cells('R').Single();
            spawners.Add("bot");
            objects.Add(Obj("bot", "Bot spawn", l.CellCentre(bot.C, bot.R), new JsonObject
            {
                ["type"] = "BallSpawner", ["PlayerType"] = "Bot", ["BallType"] = l.BotBall.ToString(),
                ["BotName"] = l.BotName.ToString(), ["BotSkinID"] = l.BotSkin,
            }));
            var mid = new Vector2(0, (l.Top + l.Bottom) / 2);
            objects.Add(Obj(null, "Navigation", mid, new JsonObject
            {
                ["type"] = "NavigationArea", ["Size"] = Vec(new Vector2(l.Columns * Layout.Cell, l.Rows.Count * Layout.Cell)), ["AgentRadius"] = 0.25f,
            }));
        }

        objects.AddRange(Backdrop(l));

        foreach (var rect in l.Rectangles('#'))
            objects.Add(Placed("level/wall", Name("Wall", l, rect), l.Centre(rect), l.Size(rect)));
        // Rows are kept apart because the slab's height is fixed: joined rows would shrink into a
        // single ledge.
        foreach (var rect in l.Rectangles('=', joinRows: false))
        {
            var size = new Vector2(rect.Width * Layout.Cell, LedgeThickness);
            // The slab is thinner than its cell, so its centre moves up by half the difference and
            // its top meets the top of the cell.
            var c = l.Centre(rect) + new Vector2(0, (Layout.Cell - LedgeThickness) / 2);
            objects.Add(Placed("level/ledge", "Ledge", c, size));
        }
        foreach (var rect in l.Rectangles('~', underItems: true))
            objects.Add(Placed("level/restricted_zone", "Restricted zone", l.Centre(rect), l.Size(rect)));

        if (l.Goal == LevelGoal.Finish)
        {
            var (fc, fr) = l.Cells('F').Single();
            // The line grows from F to both sides until a wall or the grid's edge, passing over
            // any other character. In "#..F..#" F is column 3 and the line covers columns 1 to 5.
            int c0 = fc, c1 = fc;
            while (c0 > 0 && l.At(c0 - 1, fr) != '#') c0--;
            while (c1 < l.Columns - 1 && l.At(c1 + 1, fr) != '#') c1++;
            var rect = new CellRect(c0, fr, c1, fr);
            var finish = Placed("level/finish", "Finish line", new Vector2(l.Centre(rect).X, l.CellCentre(fc, fr).Y), null);
            finish["id"] = "finish";
            finish["scale"] = Vec3(new Vector3(rect.Width * Layout.Cell / 6f, 1, 1));
            objects.Add(finish);
        }

        int count = 0;
        foreach (var (c, r) in l.Cells('C')) objects.Add(Placed("level/cactus", $"Cactus {++count}", l.CellCentre(c, r), null));
        count = 0;
        foreach (var (c, r) in l.Cells('o')) objects.Add(Placed("level/coin", $"Coin {++count}", l.CellCentre(c, r), null));
        count = 0;
        foreach (var (c, r) in l.Cells('*')) objects.Add(Placed("level/gem", $"Gem {++count}", l.CellCentre(c, r), null));
        count = 0;
        foreach (var (c, r) in l.Cells('S'))
        {
            var s = Placed("level/shuriken", $"Shuriken {++count}", l.CellCentre(c, r), null);
            // Score levels mark each shuriken as an obstacle for navigation; other levels have no
            // navigation area and leave it out.
            if (l.Goal == LevelGoal.Score) s["components"] = new JsonArray(new JsonObject { ["type"] = "NavigationObstacle", ["Margin"] = 0.3f });
            objects.Add(s);
        }

        // Sorting by letter keeps the output independent of the dictionary's order. Only zones
        // join rows into one area; every other kind gives one object per horizontal run, so a
        // mover drawn two rows high becomes two movers.
        foreach (var e in l.Legend.Values.OrderBy(e => e.Letter))
            foreach (var rect in l.Rectangles(e.Letter, joinRows: e.Kind == "zone", underItems: e.Kind == "zone"))
                objects.Add(LegendObject(l, e, rect));

        foreach (var (c, r) in l.Cells('s'))
        {
            string id = Id("spot");
            spotIds.Add(id);
            objects.Add(Obj(id, $"Item spot {spotIds.Count}", l.CellCentre(c, r), new JsonObject { ["type"] = "ScoreSpawner" }));
        }
        foreach (var (c, r) in l.Cells('a'))
        {
            string id = Id("safe");
            safeIds.Add(id);
            objects.Add(Obj(id, $"Safe point {safeIds.Count}", l.CellCentre(c, r), new JsonObject { ["type"] = "AISafePoint", ["SafeRadius"] = 0.5f }));
        }
        // This comes last because it needs the ids collected from the spots and safe points above.
        if (l.Goal == LevelGoal.Score)
            level["ScoreConfig"] = new JsonObject
            {
                ["DeadLevel"] = l.DeadLevel,
                ["ScoreEntityType"] = l.ScoreLook.ToString(),
                ["ScoreSpawners"] = new JsonArray(spotIds.Select(i => (JsonNode)JsonValue.Create(i)!).ToArray()),
                ["Delays"] = new JsonArray(l.Delays.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()),
                ["SafePoints"] = new JsonArray(safeIds.Select(i => (JsonNode)JsonValue.Create(i)!).ToArray()),
            };

        // The outer frame is written by hand to keep each object on its own line, which keeps
        // differences between builds readable. The fixed "\n" gives the same text on every
        // platform.
        var sb = new StringBuilder();
        sb.Append("{\n  \"objects\": [\n");
        for (int i = 0; i < objects.Count; i++)
            sb.Append("    ").Append(objects[i].ToJsonString()).Append(i + 1 < objects.Count ? ",\n" : "\n");
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Picks a readable label from where the rectangle lies; the first match wins. A ceiling must
    /// span the full width, but any one-row piece in the last row is a floor, and side walls need
    /// at least three rows.
    /// </summary>
    private static string Name(string stem, Layout l, CellRect r)
    {
        if (r.R0 == 0 && r.Height == 1 && r.Width == l.Columns) return "Ceiling";
        if (r.R1 == l.Rows.Count - 1 && r.Height == 1) return "Floor";
        if (r.C0 == 0 && r.Height > 2) return "Wall left";
        if (r.C1 == l.Columns - 1 && r.Height > 2) return "Wall right";
        return stem;
    }

    /// <summary>
    /// Turns one run of a legend letter into a template object whose overrides carry the entry's
    /// settings, with the number passed to Get as the default. An unknown kind throws, and Main
    /// reports it.
    /// </summary>
    private static JsonObject LegendObject(Layout l, LegendEntry e, CellRect rect)
    {
        var at = l.Centre(rect);
        float length = rect.Width * Layout.Cell;
        switch (e.Kind)
        {
            case "kicks":
            case "life":
                {
                    // Any sign that does not start with "+" counts as a minus. With an amount of
                    // 5, "+" gives the label "Kicks +5" and the type NumberPlus.
                    bool plus = e.Sign.StartsWith('+');
                    int amount = e.Amount();
                    var o = Placed(e.Kind == "kicks" ? "level/kicks_bonus" : "level/lifetimer", $"{(e.Kind == "kicks" ? "Kicks" : "Life")} {(plus ? "+" : "-")}{amount}", at, null);
                    o["overrides"] = e.Kind == "kicks"
                        ? new JsonObject { ["LimitedKicksBonus"] = new JsonObject { ["LimitedKicksType"] = plus ? "NumberPlus" : "NumberMinus", ["Kicks"] = amount } }
                        : new JsonObject { ["Lifetimer"] = new JsonObject { ["LifetimerType"] = plus ? "NumberPlus" : "NumberMinus", ["Lifetime"] = amount } };
                    // Only a minus replaces the token's material; a plus keeps the one in the
                    // template.
                    if (!plus) ((JsonObject)o["overrides"]!)["Token/MeshRenderer"] = new JsonObject { ["Materials"] = new JsonArray(e.Kind == "kicks" ? "kicks_minus" : "lifetimer_minus") };
                    return o;
                }
            case "zone":
                {
                    var o = Placed("level/restricted_zone", "Switching zone", at, l.Size(rect));
                    // With no settings in the legend the zone is on for 2, off for 1 and starts
                    // on. Any start text other than "on" starts it off.
                    o["overrides"] = new JsonObject
                    {
                        ["RestrictedZone"] = new JsonObject
                        {
                            ["ZoneType"] = "OnOff", ["OnTime"] = e.Get("on", 2), ["OffTime"] = e.Get("off", 1),
                            ["On"] = e.Text("start", "on") == "on", ["RelativeTime"] = e.Get("phase", 0),
                        },
                    };
                    return o;
                }
            case "mover":
                {
                    var o = Placed("level/mover_block", "Moving block", at, null);
                    // Scale 1 stands for a block 1.2 units long, so a run of 2.4 units gives scale
                    // 2. The bars below use the length itself as their scale.
                    o["scale"] = Vec3(new Vector3(length / 1.2f, 1, 1));
                    o["overrides"] = new JsonObject { ["MoverA"] = Mover(e) };
                    return o;
                }
            case "shuriken":
                {
                    var o = Placed("level/shuriken", "Moving shuriken", at, null);
                    // The mover is added here as a new component, so it needs a type. The moving
                    // block instead overrides its template's component, where the key names it and
                    // the type is left out.
                    var comps = new JsonArray(Mover(e, "MoverA"));
                    if (l.Goal == LevelGoal.Score) comps.Add(new JsonObject { ["type"] = "NavigationObstacle", ["Margin"] = 0.3f });
                    o["components"] = comps;
                    return o;
                }
            case "spinner":
                {
                    var o = Placed("level/spinner", "Spinning bar", at, null);
                    o["scale"] = Vec3(new Vector3(length, 1, 1));
                    o["overrides"] = new JsonObject { ["RotatorA"] = new JsonObject { ["Speed"] = e.Get("speed", 90) } };
                    return o;
                }
            case "flipper":
                {
                    var o = Placed("level/flipper", "Turning bar", at, null);
                    o["scale"] = Vec3(new Vector3(length, 1, 1));
                    o["overrides"] = new JsonObject
                    {
                        ["RotatorB"] = new JsonObject
                        {
                            ["Angle"] = e.Get("angle", 90), ["RotationTime"] = e.Get("time", 0.5f), ["Delay"] = e.Get("delay", 1),
                            ["StartDelay"] = e.Get("start", 0), ["Direction"] = e.Text("turn", "PingPong"),
                        },
                    };
                    return o;
                }
            case "cactus":
                return Placed("level/cactus", "Cactus", at, null);
        }
        throw new LayoutException($"legend '{e.Letter}': unknown kind '{e.Kind}'");
    }

    private static JsonObject Mover(LegendEntry e, string? type = null)
    {
        var o = new JsonObject();
        if (type is not null) o["type"] = type;
        o["EndOffset"] = Vec3(new Vector3(e.Get("dx", 0), e.Get("dy", 0), 0));
        o["MoveTime"] = e.Get("time", 2);
        o["RelativePosition"] = e.Get("phase", 0);
        return o;
    }

    /// <summary>
    /// The level's backdrop: a panel far behind the level with bands and round marks in the
    /// mode's colours, wide and tall enough for a tablet's view past the walls.
    /// </summary>
    private static IEnumerable<JsonObject> Backdrop(Layout l)
    {
        // The panel reaches 8 units past the grid at each side and 10 above and below. Its centre
        // lies at depth 1.2, the bands' at 1.14 and the marks' at 1.1, each layer nearer to the
        // level at depth 0, so that none hides the next.
        float width = l.Columns * Layout.Cell;
        float height = l.Top - l.Bottom;
        float midY = (l.Top + l.Bottom) / 2;
        // Each theme needs three materials: this name, and the same with "_band" and "_mark"
        // added.
        string m = "backdrop_" + l.Theme;
        var panel = new JsonObject
        {
            ["name"] = "Backdrop",
            ["position"] = Vec3(new Vector3(0, midY, BackdropDepth)),
            ["components"] = new JsonArray(Renderer("Box", m)),
            ["scale"] = Vec3(new Vector3(width + 16, height + 20, 0.1f)),
        };
        yield return panel;
        // One band is placed per 4 units of panel height, starting 2 above its lower edge. For a
        // height of 12 that is 32 / 4 = 8 bands, from 8 below the level's bottom to 20 above it.
        int bands = (int)MathF.Ceiling((height + 20) / 4f);
        for (int i = 0; i < bands; i++)
        {
            float y = l.Bottom - 10 + 2 + i * 4;
            yield return new JsonObject
            {
                ["name"] = "Backdrop band",
                ["position"] = Vec3(new Vector3(0, y, BackdropDepth - 0.06f)),
                ["scale"] = Vec3(new Vector3(width + 16, 1.4f, 0.02f)),
                ["components"] = new JsonArray(Renderer("Box", m + "_band")),
            };
        }
        // Round marks at places drawn from the level's name, so each level has its own pattern.
        uint seed = 2166136261;
        // This is the FNV-1a hash taken over characters, and it relies on uint arithmetic wrapping
        // round. The built-in string hash would not do, since .NET changes it from one process to
        // the next and every build would find the scenes stale.
        foreach (char ch in l.Name) seed = (seed ^ ch) * 16777619;
        // A linear congruential step; the upper 24 bits divided by 2^24 give a value from 0 up to
        // but not including 1.
        float Next() { seed = seed * 1664525 + 1013904223; return (seed >> 8) / 16777216f; }
        // A height of 20 gives 12 marks, and low levels still get 4.
        int marks = Math.Max(4, (int)(height / 1.6f));
        for (int i = 0; i < marks; i++)
        {
            // Each mark takes three draws in the order x, y, size. Another draw, or another order,
            // changes the pattern of every level. The marks spread up to 3 units past the side
            // walls and measure from 0.35 to just under 1.25.
            float x = (Next() - 0.5f) * (width + 6);
            float y = l.Bottom + Next() * height;
            float d = 0.35f + Next() * 0.9f;
            yield return new JsonObject
            {
                ["name"] = "Backdrop mark",
                ["position"] = Vec3(new Vector3(Round(x), Round(y), BackdropDepth - 0.1f)),
                ["rotation"] = Vec3(new Vector3(90, 0, 0)),
                ["scale"] = Vec3(new Vector3(Round(d), 0.02f, Round(d))),
                ["components"] = new JsonArray(Renderer("Cylinder", m + "_mark")),
            };
        }
    }

    private static JsonObject Renderer(string mesh, string material) =>
        new() { ["type"] = "MeshRenderer", ["Mesh"] = mesh, ["Materials"] = new JsonArray(material), ["CastShadows"] = false };

    /// <summary>
    /// With a null id the key is left out, which suits objects that nothing refers to.
    /// </summary>
    private static JsonObject Obj(string? id, string name, Vector2 at, JsonObject component)
    {
        var o = new JsonObject();
        if (id is not null) o["id"] = id;
        o["name"] = name;
        o["position"] = Vec3(new Vector3(at, 0));
        o["components"] = new JsonArray(component);
        return o;
    }

    /// <summary>
    /// With a null size no scale is written here; the caller may still set one, as the finish line
    /// and the bars do. A given size stretches x and y only.
    /// </summary>
    private static JsonObject Placed(string template, string name, Vector2 at, Vector2? size)
    {
        var o = new JsonObject { ["template"] = template, ["name"] = name, ["position"] = Vec3(new Vector3(at, 0)) };
        if (size is { } s) o["scale"] = Vec3(new Vector3(s, 1));
        return o;
    }

    /// <summary>
    /// Three decimals keep float noise such as 0.30000001 out of the text.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3);
    private static JsonArray Vec(Vector2 v) => new(Round(v.X), Round(v.Y));
    private static JsonArray Vec3(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
}
