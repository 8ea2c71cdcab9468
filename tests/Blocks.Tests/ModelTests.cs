/*
 * Checks how parts get their identity, how they fly, and how the hologram decides which places are
 * open. The identity and flight tests call BlockPart almost directly. The group tests build small
 * models in code and play them through the game fixture: a tapped part takes a shown place with
 * the same identity, the place fades while the part flies, and the next wave or group opens only
 * when a flight ends. Model and hologram are separate copies, so loose parts come from one and
 * group states are read from the other.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks.Tests;

public class IdentityTests
{
    /// <summary>
    /// A scale close enough to 1 adds nothing; otherwise the suffix is the scale times 100,
    /// rounded, with its sign kept. 0.992 is still close enough, 1.02 gives 102, and 1.125 gives
    /// 112.5, which rounds to 112.
    /// </summary>
    [Theory]
    [InlineData(1f, "Brick_red")]
    [InlineData(1.005f, "Brick_red")]
    [InlineData(0.992f, "Brick_red")]
    [InlineData(0.991f, "Brick_red_99")] // 0.991 in single precision lies just past the tolerance
    [InlineData(0.99f, "Brick_red_99")]
    [InlineData(1.02f, "Brick_red_102")]
    [InlineData(0.5f, "Brick_red_50")]
    [InlineData(1.25f, "Brick_red_125")]
    [InlineData(1.125f, "Brick_red_112")] // a half goes to the even neighbour
    [InlineData(1.375f, "Brick_red_138")] // 137.5 goes to the even 138
    [InlineData(-1f, "Brick_red_-100")]
    public void The_x_scale_adds_a_percentage_when_it_differs_from_one(float scaleX, string id)
    {
        using var f = new DataFixture();
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.Mesh = Bricks.Get(Bricks.Brick);
        r.Materials = [new Material { Name = "red" }];
        Assert.Equal(id, BlockPart.BuildID(r, scaleX));
    }

    /// <summary>
    /// The identity is the mesh name followed by the material names. Repeated names are kept, and a
    /// part without materials has the bare mesh name.
    /// </summary>
    public static TheoryData<string, string[], string> Slots => new()
    {
        { Bricks.Window, ["wood", "glass"], "Window_wood_glass" },
        { Bricks.CapBrick, ["white", "white"], "CapBrick_white_white" },
        { "M", ["A", "B", "A"], "M_A_B_A" },
        { Bricks.Plate, [], "Plate" },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Every_material_slot_adds_its_name_in_slot_order(string mesh, string[] materials, string id)
    {
        using var f = new DataFixture();
        var go = new GameObject("part");
        // Inactive until mesh and materials are set, because the identity is built from them when
        // the object becomes active.
        go.SetActive(false);
        go.Transform.LocalScale = new Vector3(1, 3, 0.2f); // y and z play no part
        var r = go.AddComponent<MeshRenderer>();
        // "M" is not one of the known bricks, so a bare mesh with that name stands in: the name is
        // all the identity needs.
        r.Mesh = Bricks.Exists(mesh) ? Bricks.Get(mesh) : new Mesh { Name = mesh };
        r.Materials = materials.Select(m => new Material { Name = m }).ToArray();
        var part = go.AddComponent<BlockPart>();
        go.SetActive(true);
        Assert.Equal(id, part.ID);
    }

    [Fact]
    public void An_authored_identity_stays()
    {
        using var f = new DataFixture();
        var go = new GameObject("part");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().Mesh = Bricks.Get(Bricks.Brick);
        var part = go.AddComponent<BlockPart>();
        // Set before activation, which would otherwise build an identity from the mesh; an
        // identity that is already there must win.
        part.ID = "Door";
        go.SetActive(true);
        Assert.Equal("Door", part.ID);
    }
}

public class FlightTests
{
    [Fact]
    public void A_flight_bends_about_the_world_origin_and_is_raised_halfway()
    {
        var origin = new Vector3(4, 0, 0);
        var target = new Vector3(0, 0, 4);
        var half = (target - origin) * 0.5f;
        // The midpoint is raised by half the length of the straight path: here half is (-2, 0, 2),
        // so mid is (2, 2.83, 2).
        var mid = origin + half + new Vector3(0, half.Length(), 0);
        var from = Quaternion.Identity;
        var to = EulerMath.FromEuler(0, 90, 0);
        var (p, r) = BlockPart.FlightPose(origin, mid, target, from, to, 0.5f);
        // Halfway through, the flight passes exactly through mid, and the rotation has done 45 of
        // its 90 degrees.
        Assert.Equal(mid.X, p.X, 4);
        Assert.Equal(mid.Y, p.Y, 4);
        Assert.Equal(mid.Z, p.Z, 4);
        Assert.Equal(45f, EulerMath.Angle(from, r), 2);
        var (end, endRot) = BlockPart.FlightPose(origin, mid, target, from, to, 1f);
        Assert.Equal(target, end);
        Assert.Equal(0f, EulerMath.Angle(to, endRot), 2);
        // The path keeps its distance from the origin between two points of equal distance.
        var quarter = BlockPart.VSlerp(origin, target, 0.5f);
        Assert.Equal(4f, quarter.Length(), 4);
        Assert.Equal(quarter.X, quarter.Z, 4);
    }

    public static TheoryData<Vector3, Vector3> Degenerate => new()
    {
        { new Vector3(0, 0, 0), new Vector3(3, 1, 2) },      // from the origin
        { new Vector3(1, 1, 1), new Vector3(3, 3, 3) },      // the same direction
        { new Vector3(-2, 0, 0), new Vector3(5, 0, 0) },     // opposite directions: start, midpoint and place in line with the origin
        { new Vector3(2, 1, 0), new Vector3(0, 0, 0) },      // to the origin
    };

    /// <summary>
    /// Turning from one direction to another needs an angle between them and a plane to turn in.
    /// Points at the origin or in line with it do not give both, so these pairs test that the path
    /// still has no jump.
    /// </summary>
    [Theory]
    [MemberData(nameof(Degenerate))]
    public void A_flight_between_points_in_line_with_the_origin_moves_continuously_to_its_place(Vector3 a, Vector3 b)
    {
        var last = BlockPart.VSlerp(a, b, 0);
        Assert.Equal(a, last);
        for (int i = 1; i <= 100; i++)
        {
            var p = BlockPart.VSlerp(a, b, i / 100f);
            // An even step would be a hundredth of the distance; up to a tenth is accepted.
            // Between (-2, 0, 0) and (5, 0, 0) that is 0.7, so a leap straight to the end is
            // caught.
            Assert.True(Vector3.Distance(p, last) < Vector3.Distance(a, b) / 10f + 1e-4f, $"jump at {i}: {last} -> {p}");
            last = p;
        }
        Assert.True(Vector3.Distance(b, last) < 1e-4f);
    }
}

public class GroupTests
{
    /// <summary>A row of red bricks in one group with the given orders, then one blue brick in a group that requires it.</summary>
    private static (BlockGroup First, BlockGroup Second) Build(ModelBuilder m, params int[] orders)
    {
        // The orders decide the waves of the first group, the highest being shown first; its red
        // bricks share one identity, so any of them fits any of its places.
        var first = m.Group("First");
        for (int i = 0; i < orders.Length; i++) m.Part(first, new Vector3(i - 2, 0.5f, 0), orders[i]);
        var second = m.Group("Second", first);
        m.Part(second, new Vector3(0, 1.5f, 0), 0, materials: ["blue"]);
        return (first, second);
    }

    /// <summary>
    /// Finds the hologram's group by name, because the group returned while building belongs to the
    /// model. Names must be unique, or Single throws.
    /// </summary>
    private static BlockGroup CopyOf(BlockScene hologram, string name) => hologram.Groups.Single(g => g.GameObject.Name == name);

    /// <summary>
    /// A taken place stays active while it fades, so being active is not enough: IsSet sorts out
    /// the ones that are already filled.
    /// </summary>
    private static List<BlockPart> Shown(BlockGroup g) => g.Parts.Where(p => p.GameObject.ActiveSelf && !p.IsSet).ToList();

    [Fact]
    public void The_hologram_copy_refers_to_its_own_groups_and_parts()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m => Build(m, 0, 0));
        var model = f.Model;
        var hologram = f.Hologram;
        Assert.NotSame(model, hologram);
        Assert.Equal(model.Groups.Select(g => g.GameObject.Name), hologram.Groups.Select(g => g.GameObject.Name));
        var second = CopyOf(hologram, "Second");
        // Were this reference still to point at the model's group, the copy would wait for a group
        // in which no place is ever taken.
        Assert.Same(CopyOf(hologram, "First"), Assert.Single(second.RequiredGroups));
        foreach (var g in hologram.Groups)
        {
            Assert.All(g.Parts, p => Assert.True(p.Transform.IsChildOf(hologram.Transform)));
            Assert.All(g.Parts, p => Assert.Same(p.GetComponent<MeshRenderer>(), p.MeshRenderer));
            Assert.All(g.Parts, p => Assert.All(p.MeshRenderer!.Materials, mat => Assert.Same(p.HologramMaterial, mat)));
        }
        // Each place has its own material, so one fade changes one place only.
        Assert.Equal(3, hologram.Groups.SelectMany(g => g.Parts).Select(p => p.HologramMaterial).Distinct().Count());
        Assert.Equal(model.Groups.SelectMany(g => g.Parts).Select(p => p.ID), hologram.Groups.SelectMany(g => g.Parts).Select(p => p.ID));
    }

    [Fact]
    public void A_group_that_requires_another_opens_only_when_the_flight_into_its_last_required_place_ends()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m => Build(m, 0, 0));
        var first = CopyOf(f.Hologram, "First");
        var second = CopyOf(f.Hologram, "Second");
        Assert.Equal((BlockGroupState.InProgress, BlockGroupState.Locked), (first.State, second.State));
        Assert.Empty(Shown(second));
        var reds = f.LooseParts().Where(p => p.ID == "Brick_red").ToList();
        var blue = f.LooseParts().Single(p => p.ID == "Brick_blue");
        // The blue part matches no shown place: it is held instead.
        f.World.Take(RayAt(f, blue));
        Assert.Same(blue, f.World.HeldPart);
        Assert.False(blue.IsSet);
        f.World.Drop();
        f.World.Take(RayAt(f, reds[0]));
        Assert.True(f.Host.StepUntil(() => !reds[0].IsFlying, 120));
        f.World.Take(RayAt(f, reds[1]));
        // The group counts as completed at the tap, while its last part is still in the air.
        Assert.Equal(BlockGroupState.Completed, first.State);
        // The wave counter moved at the tap; the dependent group waits for the end of that flight.
        for (int i = 0; i < 49; i++)
        {
            f.Host.Step();
            Assert.Equal(BlockGroupState.Locked, second.State);
        }
        Assert.True(f.Host.StepUntil(() => !reds[1].IsFlying, 120));
        Assert.Equal(BlockGroupState.InProgress, second.State);
        Assert.Single(Shown(second));
        // The blue part is still missing; only its own flight brings the victory.
        Assert.False(f.World.IsVictory);
        f.World.Take(RayAt(f, blue));
        Assert.True(f.Host.StepUntil(() => f.World.IsVictory, 120));
    }

    [Fact]
    public void A_three_wave_group_shows_its_waves_highest_first_each_after_the_flight_that_ends_the_one_before()
    {
        using var f = new BlockGameFixture();
        // Two places have order 2, two have order 1 and one has order 0, so the waves are of sizes
        // 2, 2 and 1.
        f.PlayCodeModel(m => Build(m, 2, 1, 0, 2, 1));
        var first = CopyOf(f.Hologram, "First");
        Assert.Equal(2, first.CurrentPartOrder);
        Assert.Equal(new[] { 2, 2 }, Shown(first).Select(p => p.Order));
        // This is the live list and not a snapshot, so the same variable shows the targets that
        // are left after the taps below.
        var outline = f.World.ObjectsOutline!.Targets;
        Assert.Equal(Shown(first).Select(p => new OutlineTarget(p.MeshRenderer!, 0)), outline);

        var reds = f.LooseParts().Where(p => p.ID == "Brick_red").ToList();
        f.World.Take(RayAt(f, reds[0]));
        Assert.Single(Shown(first));
        Assert.Single(outline);
        f.World.Take(RayAt(f, reds[1]));
        Assert.Equal(1, first.CurrentPartOrder);
        Assert.Empty(Shown(first));
        // Between the tap that ended the wave and the end of a flight no place is shown: a matching part is held.
        f.World.Take(RayAt(f, reds[2]));
        Assert.Same(reds[2], f.World.HeldPart);
        f.World.Drop();
        // The flight that ends brings up the next wave; the part held in between had to be dropped
        // first to be loose again.
        Assert.True(f.Host.StepUntil(() => Shown(first).Count == 2, 120));
        Assert.All(Shown(first), p => Assert.Equal(1, p.Order));
        // ToList fixes the two parts before the first tap, since taking a part changes what
        // LooseParts returns.
        foreach (var p in f.LooseParts().Where(p => p.ID == "Brick_red").Take(2).ToList()) f.World.Take(RayAt(f, p));
        Assert.True(f.Host.StepUntil(() => Shown(first).Count == 1, 120));
        Assert.Equal(0, Shown(first)[0].Order);
        // Four of the five red parts are placed by now, so Single finds exactly the last one.
        f.World.Take(RayAt(f, f.LooseParts().Single(p => p.ID == "Brick_red")));
        Assert.Equal(BlockGroupState.Completed, first.State);
        // With no wave left the counter stands at -1, one below the last order.
        Assert.Equal(-1, first.CurrentPartOrder);
    }

    [Fact]
    public void A_taken_place_fades_out_over_one_second_and_is_passed_over_while_it_fades()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m => Build(m, 0, 0));
        var first = CopyOf(f.Hologram, "First");
        // Takes the place directly, without a part flying to it, so that only the fade is seen.
        var place = f.Hologram.TrySetPart("Brick_red")!;
        Assert.Same(first.Parts[0], place);
        float alpha = place.HologramMaterial!.Color.A;
        Assert.True(place.IsFading);
        f.Host.Step(30);
        // The fade is linear over 60 frames, so after 30 half of the starting alpha is left.
        Assert.Equal(alpha * (1 - 30 / 60f), place.HologramMaterial.Color.A, 2);
        // The first place is still visible but already taken, so the next call gets the second
        // one, and after that none is left.
        Assert.Same(first.Parts[1], f.Hologram.TrySetPart("Brick_red"));
        Assert.Null(f.Hologram.TrySetPart("Brick_red"));
        Assert.Null(f.Hologram.TrySetPart("brick_red"));
        // 61 frames in total, one more than the second needs, to allow for float rounding.
        f.Host.Step(31);
        Assert.False(place.GameObject.ActiveSelf);
        Assert.Equal(0f, place.HologramMaterial.Color.A);
    }

    [Fact]
    public void An_identity_shown_in_two_open_groups_fills_the_first_group_and_a_model_without_groups_is_complete()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m =>
        {
            var a = m.Group("A");
            m.Part(a, new Vector3(-1, 0.5f, 0), 0, materials: ["blue"]);
            var b = m.Group("B");
            m.Part(b, new Vector3(1, 0.5f, 0), 0, materials: ["red"]);
            m.Part(b, new Vector3(2, 0.5f, 0), 0, materials: ["blue"]);
        });
        // Both groups show a blue place; the search follows the order of the groups, so A gets it
        // and is completed at once.
        var place = f.Hologram.TrySetPart("Brick_blue");
        Assert.Equal("A", place!.Transform.Parent!.GameObject.Name);
        Assert.Equal(BlockGroupState.Completed, f.Hologram.Groups[0].State);
        var empty = new GameObject("Empty").AddComponent<BlockScene>();
        empty.Setup();
        Assert.True(empty.IsCompleted());
    }

    [Fact]
    public void Set_up_deactivates_the_parts_numbers_them_and_puts_nested_parts_directly_under_their_group()
    {
        using var f = new BlockGameFixture();
        BlockPart nested = null!;
        f.PlayCodeModel(m =>
        {
            var g = m.Group("G");
            var holder = new GameObject("Holder");
            holder.Transform.SetParent(g.Transform, false);
            // The holder is moved away from its group, so a part that kept its local position when
            // it changes parent would end up 3 units off in x.
            holder.Transform.Position = new Vector3(3, 0, 0);
            m.Part(g, new Vector3(0, 0.5f, 0), 1);
            nested = m.Part(g, new Vector3(5, 0.5f, 1), 0, parent: holder.Transform);
        }, runScatter: false);
        // Without the scatter the model stays as set-up left it: its parts are inactive and none
        // has been dropped yet.
        var group = f.Model.Groups.Single();
        Assert.Equal(new[] { 0, 1 }, group.Parts.Select(p => p.Index));
        Assert.All(group.Parts, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.Same(group.Transform, nested.Transform.Parent);
        Assert.Equal(new Vector3(5, 0.5f, 1), nested.Transform.Position);
        Assert.Equal(1, group.CurrentPartOrder);
    }

    [Fact]
    public void With_the_outline_setting_off_no_outline_target_is_added()
    {
        using var f = new BlockGameFixture();
        // Must be set before the model starts, since the first places add their outline targets as
        // they are shown.
        ProfileAPI.Data.Outline = false;
        f.PlayCodeModel(m => Build(m, 0, 0));
        Assert.Empty(f.World.ObjectsOutline!.Targets);
        // The setting only concerns the outline: the places themselves are open and can be taken
        // as usual.
        Assert.NotNull(f.Hologram.TrySetPart("Brick_red"));
    }

    [Fact]
    public void Every_submesh_of_a_shown_place_is_outlined_and_all_are_removed_when_it_is_taken()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m =>
        {
            var g = m.Group("G");
            m.Part(g, new Vector3(0, 0.5f, 0), 0, Bricks.Window, ["wood", "glass"]);
            m.Part(g, new Vector3(1, 0.5f, 0), 0);
        });
        var targets = f.World.ObjectsOutline!.Targets;
        var window = f.Hologram.Groups[0].Parts[0];
        // The window has two submeshes and gives one target for each, followed by the plain
        // brick's single one, which makes 3.
        Assert.Equal(new[] { new OutlineTarget(window.MeshRenderer!, 0), new OutlineTarget(window.MeshRenderer!, 1) }, targets.Take(2));
        Assert.Equal(3, targets.Count);
        Assert.Same(window, f.Hologram.TrySetPart("Window_wood_glass"));
        // Both targets of the window go together; one left behind would outline a place that is
        // already filled.
        Assert.Single(targets);
    }

    /// <summary>A ray that reaches the part before anything else.</summary>
    public static Ray RayAt(BlockGameFixture f, BlockPart part) =>
        AutoPlayer.ClearRay(part) ?? throw new InvalidOperationException($"no ray reaches '{part.GameObject.Name}'");
}
