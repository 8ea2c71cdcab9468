/*
 * Guards the game's levels from blueprint text to finished play. The content tests compare the
 * blueprints with the written content, then load each level through a fresh fixture, let an
 * automatic player finish it and try the preview zoom. The model check tests start from a model
 * that passes, put one break into it and look for the matching text in the returned problem list.
 * The blueprint tests need no fixture: they parse short texts and look at the scene document
 * written from them, or at the error thrown.
 */
using System.Numerics;
using Korvane.Blocks.Tool;
using Korvane.Platform;

namespace Korvane.Blocks.Tests;

public class ContentTests
{
    /// <summary>
    /// The parent of the content folder, where tools/blocks/blueprints is looked up. The content
    /// path must not end in a separator, because GetDirectoryName would then only strip the
    /// separator and return the content folder itself.
    /// </summary>
    private static string Root => Path.GetDirectoryName(BlockGameFixture.ContentRoot)!;

    [Fact]
    public void The_written_levels_are_those_of_the_blueprints_and_every_level_keeps_the_rules()
    {
        var problems = new List<string>();
        var blueprints = ContentBuild.ReadAll(Path.Combine(Root, "tools", "blocks", "blueprints"), problems);
        // Asserted before the count, so that a blueprint that fails to read shows its own message
        // and not just a wrong number of levels.
        Assert.Empty(problems);
        Assert.Equal(ConfigData.LevelCount, blueprints.Count);
        Assert.Empty(ContentBuild.Stale(Path.Combine(BlockGameFixture.ContentRoot, BlockContent.Folder), blueprints));
        Assert.Empty(ContentBuild.CheckLevels(BlockGameFixture.ContentRoot));
        // The bricks the issue asks for: two kinds with two submeshes, and a part scaled on x.
        var meshes = blueprints.SelectMany(b => b.Bricks.Values).ToList();
        // Distinct comes before the count, so many bricks using one mesh still count as a single
        // kind.
        Assert.True(meshes.Select(k => k.Mesh).Distinct().Count(m => Bricks.Get(m).SubMeshCount == 2) >= 2);
        Assert.Contains(meshes, k => k.ScaleX != 1);
    }

    /// <summary>
    /// Zero-based level indices, the same ones that index PiecesCount, LevelNames and the profile's
    /// level list.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < ConfigData.LevelCount; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_model_is_finished_by_a_player_who_taps_any_part_whose_place_is_shown(int level)
    {
        // Each level has its own fixed seed (11 for level 0, 12 for level 1), so a failing run can
        // be repeated.
        using var f = new BlockGameFixture(seed: 11 + level).LoadLevel(level);
        Assert.Equal(ConfigData.PiecesCount[level], f.Model.Groups.Sum(g => g.Parts.Length));
        Assert.Equal(Localization.LevelNames[level], f.Model.GameObject.Name);
        // Every dropped part lies where the building camera shows it.
        f.Host.Step(60);
        // The var pattern matches every time and serves only to project each part once and test
        // the result against four edges. A part exactly on an edge still counts as in view.
        var lost = f.LooseParts().Where(p => f.ScreenOf(p.Transform.Position) is var s && (s.X < 0 || s.Y < 0 || s.X > Screen.Width || s.Y > Screen.Height)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} parts out of view, e.g. at {lost.FirstOrDefault()?.Transform.Position}");
        int taps = AutoPlayer.Play(f);
        Assert.True(f.World.IsVictory);
        Assert.True(f.Hologram.IsCompleted());
        // At least one tap per part and at most two on average: a level of 94 parts must end
        // within 94 to 188 taps.
        Assert.InRange(taps, ConfigData.PiecesCount[level], ConfigData.PiecesCount[level] * 2);
        Assert.Equal(0, Log.ErrorCount);
        Assert.True(ProfileAPI.Data.Levels[level].Completed);
        // Every part flew into its own place.
        var places = f.Hologram.Groups.SelectMany(g => g.Parts).ToList();
        // Parts still flying are left out, since they are between two places. The rest are matched
        // by ID and position together, so parts sharing an ID may fill each other's places.
        foreach (var p in f.Model.Groups.SelectMany(g => g.Parts).Where(p => !p.IsFlying))
            Assert.Contains(places, q => q.ID == p.ID && Vector3.Distance(q.Transform.Position, p.Transform.Position) < 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_model_previews_inside_the_zoom_range_so_the_first_zoom_goes_the_way_it_is_asked(int level)
    {
        using var f = new BlockGameFixture().LoadLevel(level);
        var orbit = f.World.OrbitCamera!;
        foreach (float input in new[] { 0.05f, -0.05f })
        {
            // The preview is started again for each direction, and the steps after it let the
            // camera arrive before the distance is read.
            f.World.PreviewOn();
            f.Host.Step(125);
            float before = orbit.Distance;
            orbit.ZoomDelta(input);
            // Only a camera already at the end of the range it is asked to pass may stand still.
            float end = input > 0 ? orbit.DistanceMax : orbit.DistanceMin;
            // Only the direction is compared, not the amount: a positive input must raise the
            // distance and a negative one must lower it.
            Assert.True(Math.Sign(orbit.Distance - before) == Math.Sign(input) || before == end,
                $"{f.Model.Distance}: a zoom of {input} went from {before} to {orbit.Distance}");
            // Undoes the zoom, so the second direction does not start from where the first one
            // ended.
            orbit.Distance = f.Model.Distance;
        }
    }
}

public class ModelCheckTests
{
    /// <summary>
    /// Builds a model in scene 1 and returns what the check says about it. The callback runs after
    /// the scene change has had its step, and the check follows with no further step, so it sees
    /// the model just as the callback left it.
    /// </summary>
    private static List<string> Problems(BlockGameFixture f, Action<ModelBuilder> build, int expected, bool withView = true)
    {
        SceneManager.LoadScene(1);
        f.Host.Step();
        var m = new ModelBuilder();
        build(m);
        return ModelCheck.Check([m.Root], expected, withView ? BuildingView.Of(f.World) : null);
    }

    /// <summary>
    /// The smallest model used as a passing base: three parts, with group B waiting for A and its
    /// part one unit above A's first. The faults rely on these counts, orders and the A-before-B
    /// sequence.
    /// </summary>
    private static void Sound(ModelBuilder m)
    {
        var a = m.Group("A");
        m.Part(a, new Vector3(0, 0.5f, 0), 1);
        m.Part(a, new Vector3(1, 0.5f, 0), 0);
        var b = m.Group("B", a);
        m.Part(b, new Vector3(0, 1.5f, 0), 0);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "sound", "" },
        { "gap", "has no part of order 2" },
        { "empty", "has no parts" },
        { "nested", "lies inside group" },
        { "cycle", "cycle" },
        { "outside", "of another model" },
        { "missing", "requires a group that does not exist" },
        { "count", "the level list shows 4" },
        { "view", "outside the building camera's view" },
        { "spawn", "drop area" },
        { "distance", "outside the zoom range" },
        { "dynamic", "no still body" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_names_each_broken_rule(string fault, string message)
    {
        using var f = new BlockGameFixture();
        // The base model has three parts, so expecting four is by itself the whole "count" fault.
        int expected = fault == "count" ? 4 : 3;
        var problems = Problems(f, m =>
        {
            Sound(m);
            // Picked by position: A is created first in the base model, so it is index 0 and B is
            // index 1.
            var a = m.Scene.GetComponentsInChildren<BlockGroup>()[0];
            var b = m.Scene.GetComponentsInChildren<BlockGroup>()[1];
            switch (fault)
            {
                // A already holds orders 0 and 1, so adding order 3 leaves 2 as the hole.
                case "gap": m.Part(a, new Vector3(2, 0.5f, 0), 3); expected = 4; break;
                case "empty": m.Group("C"); break;
                case "nested":
                    var inner = new GameObject("Inner").AddComponent<BlockGroup>();
                    inner.Transform.SetParent(b.Transform, false);
                    break;
                // B already requires A, so this one link closes the loop.
                case "cycle": a.RequiredGroups = [b]; break;
                // The stray group is never parented under the model, which makes it foreign to it.
                case "outside": a.RequiredGroups = [new GameObject("Stray").AddComponent<BlockGroup>()]; break;
                case "missing": a.RequiredGroups = [null!]; break;
                case "view": m.Part(b, new Vector3(30, 0.5f, 0), 0); expected = 4; break;
                case "spawn": m.Part(b, new Vector3(-4.5f, 0.5f, -9), 0); expected = 4; break;
                case "distance": m.Scene.Distance = 50; break;
                case "dynamic": a.Parts.Length.ToString(); a.GetComponentsInChildren<Rigidbody>()[0].IsKinematic = false; break;
            }
        }, expected);
        // The sound row demands an empty list. A broken row needs just one problem with its text,
        // because a single break may upset several rules at once.
        if (message.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(message, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Breaks => new()
    {
        { "sound", "" },
        { "count", "the level list shows 95" },
        { "out of view", "outside the building camera's view" },
        { "floating", "floats: neither the lawn nor a part lies under it" },
        { "two in one place", "share a place" },
        { "under the lawn", "lies under the lawn" },
        { "on an edge", "touches the parts under it only along an edge" },
        { "on a later group", "rests only on group 'Roof', which may open after its own" },
        { "untakeable", "opens with no part the player can take left to hold its identity 'Round_gray'" },
    };

    /// <summary>A break put into the level scene of the farm as it loads (the model before set-up), then the check run on it.</summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_break_put_into_a_copy_of_a_real_model_is_caught(string brk, string message)
    {
        using var f = new BlockGameFixture();
        // Taken from the fixture's world before the level scene is loaded, and used by the check
        // at the end.
        var view = BuildingView.Of(f.World);
        // Level scenes start at index 2, so this is level 2. It has to agree with the PiecesCount
        // index below and with the group names used in the breaks.
        SceneManager.LoadScene(2 + 2);
        f.Host.Step();
        var model = Component.FindObjectsOfType<BlockScene>(true).Single();
        var groups = model.GetComponentsInChildren<BlockGroup>(true);
        // Returns the live part, so moving it changes the scene being checked. Single fails the
        // test if the group name is missing or doubled; First takes the first match in the group.
        BlockPart Part(string group, Func<BlockPart, bool> which) =>
            groups.Single(g => g.GameObject.Name == group).GetComponentsInChildren<BlockPart>(true).First(which);
        int expected = ConfigData.PiecesCount[2];
        switch (brk)
        {
            // The model stays untouched; only the expected number moves, from 94 to 95.
            case "count": expected++; break;
            case "out of view": Part("Fence", _ => true).Transform.Position += new Vector3(30, 0, 0); break;
            // A fence rail lifted a brick above the rail under it.
            case "floating": Part("Fence", p => p.Order == 0).Transform.Position += Vector3.UnitY; break;
            // The first silo round moved onto the second.
            case "two in one place":
            {
                var rounds = groups.Single(g => g.GameObject.Name == "Silo").GetComponentsInChildren<BlockPart>(true);
                rounds[0].Transform.Position = rounds[1].Transform.Position;
                break;
            }
            case "under the lawn": Part("Fence", p => p.Order == 1).Transform.Position -= Vector3.UnitY; break;
            // A silo cone slid a brick back: it meets the round under it only at an edge.
            case "on an edge": Part("Silo", p => p.GetComponent<MeshRenderer>()!.Mesh!.Name == Bricks.Cone).Transform.Position += new Vector3(0, 0, 1); break;
            // A fence rail lifted onto the barn's roof, a group the fence does not wait for.
            case "on a later group": Part("Fence", p => p.Order == 0).Transform.Position = new Vector3(-4.5f, 5.5f, 1); break;
            // The part stays in place and is still counted; only its collider is off.
            case "untakeable": Part("Silo", p => p.Order == 4).GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        var problems = ModelCheck.Check([model.Transform.Root.GameObject], expected, view);
        if (message.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_without_a_model_or_with_two_is_named()
    {
        using var f = new BlockGameFixture();
        SceneManager.LoadScene(1);
        f.Host.Step();
        // Assert.Single also demands that the missing model is the only problem reported.
        Assert.Contains("holds 0 models", Assert.Single(ModelCheck.Check([new GameObject("Nothing")], 0, null)));
        var one = new ModelBuilder();
        var two = new ModelBuilder();
        Assert.Contains(ModelCheck.Check([one.Root, two.Root], 0, null), p => p.Contains("holds 2 models", StringComparison.Ordinal));
    }
}

public class BlueprintTests
{
    [Fact]
    public void A_blueprint_becomes_groups_of_parts_bottom_layer_first_on_a_grid_centred_on_the_origin()
    {
        var bp = Blueprint.Parse("""
            model Test
            size 3 2
            distance 20
            brick a Brick red
            brick w Window white glass turn 90
            brick p Plate blue xscale 0.5
            group Low
            layer 0
              a.a
              .w.
            layer 1
              aaa
            group High needs Low -- waits for the low group
            layer 2
              p
            layer 2.3334
              ..p
            """, "test.txt");
        // Dots are empty cells, so the rows give 2 + 1 + 3 + 1 + 1 parts.
        Assert.Equal(8, bp.PartCount);
        Assert.Equal(new[] { "Low", "High" }, bp.Groups.Select(g => g.Name));
        // An exact match, which also shows that the words after the double dash are dropped and
        // not read as further needs.
        Assert.Equal(new[] { "Low" }, bp.Groups[1].Needs);
        // On a grid of 3 by 2 the columns lie at x -1, 0 and 1 and the rows at z 0.5 and -0.5. The
        // first cell of layer 0 therefore sits at -1, 0.5, 0.5, with y at the middle of a brick
        // one unit high.
        var doc = SceneWriter.Write(bp);
        // Bottom layer first: the first layer gets the highest order.
        Assert.Contains("\"name\": \"Brick 1\", \"position\": [-1, 0.5, 0.5]", doc, StringComparison.Ordinal);
        Assert.Contains("\"Order\": 1", doc, StringComparison.Ordinal);
        Assert.Contains("\"rotation\": [0, 90, 0]", doc, StringComparison.Ordinal);
        Assert.Contains("\"scale\": [0.5, 1, 1]", doc, StringComparison.Ordinal);
        Assert.Contains("\"RequiredGroups\": [\"group_Low\"]", doc, StringComparison.Ordinal);
        Assert.Contains("\"Materials\": [\"white\", \"glass\"]", doc, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("model T\nsize 2 1\nbrick a Brick red\ngroup G\nlayer 0\n  aaa", "row of 3 cells")]
    [InlineData("model T\nsize 2 1\nbrick a Brick red\ngroup G\nlayer 0\n  ab", "'b' is not in the legend")]
    [InlineData("model T\nsize 2 1\nbrick a Nothing red\n", "no brick mesh 'Nothing'")]
    [InlineData("model T\nsize 2 1\nbrick a Window red\n", "takes 2 materials, 1 given")]
    [InlineData("model T\nsize 2 1\nbrick a Brick red\ngroup G needs H\nlayer 0\n  a", "needs 'H', which is not an earlier group")]
    [InlineData("model T\nsize 2 1\nlayer 0\n", "a layer outside a group")]
    [InlineData("model T\nsize 2 1\nbrick a Brick red\nbrick a Brick blue\n", "twice")]
    [InlineData("size 2 1\n", "no model name")]
    public void A_blueprint_that_cannot_be_built_says_where_and_why(string text, string message)
    {
        // Throws accepts exactly FormatException, not a type derived from it, so another kind of
        // failure in the parser does not pass as a reported blueprint error.
        var e = Assert.Throws<FormatException>(() => Blueprint.Parse(text, "bad.txt"));
        Assert.Contains("bad.txt", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
