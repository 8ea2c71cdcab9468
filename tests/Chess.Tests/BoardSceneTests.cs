/*
 * Checks the chess board on two levels: the scene as the app's chess entry loads it, and the code
 * that builds the meshes. For the scene, the constructor starts a headless host and steps one
 * frame, the tests find renderers, lights and the camera rig through static lookups, and Dispose
 * ends the host. xUnit makes a new instance for each test, so each starts from a freshly loaded
 * scene. The mesh tests need no host: they call ChessMeshes and MeshBuilder directly and measure
 * the geometry that comes back.
 */
using System.Numerics;
using Korvane.App;
using Korvane.Platform;

namespace Korvane.Chess.Tests;

/// <summary>The authored board scene, loaded through the app's chess entry by the real scene loader.</summary>
public sealed class BoardSceneTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-chess-").FullName;
    private readonly HeadlessHost _host;

    public BoardSceneTests()
    {
        var entry = GameCatalog.Find("chess")!;
        _host = new HeadlessHost(entry.Scenes(ContentLocator.Find()), new EngineSettings { DataDir = _data });
        // Register is optional for a catalog entry; when present it gets the engine before Start
        // loads the scene.
        entry.Register?.Invoke(_host.Engine);
        _host.Start();
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first because the directory is its DataDir; a file still held open then
        // only leaves a temporary folder behind instead of failing the test.
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Indexed by file, 0 for a to 7 for h, and shared by both colours, which puts the queens on d
    /// (3) and the kings on e (4).
    /// </summary>
    private static readonly string[] BackRank = ["rook", "knight", "bishop", "queen", "king", "bishop", "knight", "rook"];

    [Fact]
    public void The_32_pieces_stand_on_their_starting_squares_in_two_colours()
    {
        // The squares share the "chess/" prefix with the pieces, so they are filtered out by their
        // longer prefix; a renderer without a mesh or a mesh name fails the pattern and drops out.
        var pieces = Component.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.Mesh?.Name is { } n && n.StartsWith("chess/", StringComparison.Ordinal) && !n.StartsWith("chess/squares", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(32, pieces.Count);
        var expected = new Dictionary<(int File, int Rank), (string Kind, string Material)>();
        for (int f = 0; f < 8; f++)
        {
            expected[(f, 0)] = (BackRank[f], "white_piece");
            expected[(f, 1)] = ("pawn", "white_piece");
            expected[(f, 6)] = ("pawn", "black_piece");
            expected[(f, 7)] = (BackRank[f], "black_piece");
        }
        foreach (var r in pieces)
        {
            var p = r.Transform.Position;
            // Turns a position back into indices: -3.5 squares from the middle gives 0 and +3.5
            // gives 7. Rounding would hide a piece standing slightly off, so the next check
            // measures its distance from the exact centre.
            int file = (int)MathF.Round(p.X / ChessMeshes.SquareSize + 3.5f), rank = (int)MathF.Round(p.Z / ChessMeshes.SquareSize + 3.5f);
            Assert.True(Vector3.Distance(ChessMeshes.SquareCenter(file, rank), p) < 1e-4f, $"{r.Name} stands off its square at {p}");
            // Each match is taken out of the dictionary, so a second piece on a square, or one on
            // the middle ranks, finds no entry and fails here.
            Assert.True(expected.Remove((file, rank), out var want), $"{r.Name}: nothing belongs on {(char)('a' + file)}{rank + 1}, or two pieces stand there");
            Assert.Equal("chess/" + want.Kind, r.Mesh!.Name);
            Assert.Equal(want.Material, r.Material!.Name);
            Assert.StartsWith(want.Material == "white_piece" ? "White" : "Black", r.Name);
        }
        Assert.Empty(expected);
        // The two sides are told apart by colour.
        var white = pieces.First(r => r.Material!.Name == "white_piece").Material!.Color;
        var black = pieces.First(r => r.Material!.Name == "black_piece").Material!.Color;
        // Summed over three channels, a gap above 1.5 means white is brighter by more than 0.5 a
        // channel on average.
        Assert.True(white.R + white.G + white.B - (black.R + black.G + black.B) > 1.5f);
    }

    [Fact]
    public void The_board_has_64_squares_a1_dark_and_the_look_at_box_lies_around_it()
    {
        var squares = Component.FindObjectsOfType<MeshRenderer>().Where(r => r.Mesh?.Name?.StartsWith("chess/squares", StringComparison.Ordinal) == true).ToList();
        // One mesh holds all the light tiles and one all the dark, so the 64 squares are counted
        // from vertices, not from renderers.
        Assert.Equal(2, squares.Count);
        var seen = new HashSet<(int, int)>();
        foreach (var r in squares)
        {
            bool light = r.Mesh!.Name == ChessMeshes.LightSquares;
            foreach (var c in TileCentres(r.Mesh))
            {
                // The centres are in the mesh's own coordinates with tiles 2 units wide: x = -7
                // gives file 0 and x = 7 gives file 7.
                int file = (int)MathF.Round(c.X / 2 + 3.5f), rank = (int)MathF.Round(c.Z / 2 + 3.5f);
                Assert.Equal(light, ChessMeshes.IsLight(file, rank));
                Assert.True(seen.Add((file, rank)), $"two tiles on square {file},{rank}");
            }
        }
        Assert.Equal(64, seen.Count);
        Assert.False(ChessMeshes.IsLight(0, 0)); // a1
        Assert.True(ChessMeshes.IsLight(7, 0));  // h1: light square on the right

        var rig = ChessCamera.Instance!;
        var box = rig.LookAtBounds;
        // Eight tiles of 2 units span 16, so the box's sides run along the board's outer edge,
        // from -8 to 8.
        Assert.Equal(new Vector2(-8, -8), new Vector2(box.Min.X, box.Min.Z));
        Assert.Equal(new Vector2(8, 8), new Vector2(box.Max.X, box.Max.Z));
        Assert.InRange(0f, box.Min.Y, box.Max.Y); // the board's surface
        Assert.True(box.Contains(rig.TargetPosition));
        Assert.InRange(rig.Distance, rig.DistanceMin, rig.DistanceMax);
        Assert.Equal(ChessAPI.FrameRate, Application.TargetFrameRate);
        Assert.Contains(Component.FindObjectsOfType<Light>(), l => l.Kind == LightKind.Directional);
    }

    /// <summary>The centres of a squares mesh's tiles (24 vertices a tile).</summary>
    private static IEnumerable<Vector3> TileCentres(Mesh m)
    {
        // As this method is an iterator, the check runs when the caller's foreach asks for the
        // first tile, not at the call.
        Assert.Equal(0, m.Vertices.Length % 24);
        for (int i = 0; i < m.Vertices.Length; i += 24)
        {
            var sum = Vector3.Zero;
            for (int k = 0; k < 24; k++) sum += m.Vertices[i + k];
            yield return sum / 24;
        }
    }
}

/// <summary>The piece meshes made in code.</summary>
public sealed class ChessMeshesTests
{
    [Fact]
    public void Every_piece_is_a_drawable_mesh_that_fits_its_square_and_the_ranks_grow_taller()
    {
        // Each height must exceed the one before, so the order of the kinds in the loop, pawn up
        // to king, is part of the test.
        float last = 0;
        foreach (var kind in new[] { PieceKind.Pawn, PieceKind.Rook, PieceKind.Knight, PieceKind.Bishop, PieceKind.Queen, PieceKind.King })
        {
            var m = ChessMeshes.Piece(kind);
            Assert.Equal(ChessMeshes.NameOf(kind), m.Name);
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            Assert.True(m.Triangles.Length > 0 && m.Triangles.Length % 3 == 0);
            Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
            Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
            float bottom = m.BoundsCenter.Y - m.BoundsSize.Y / 2;
            Assert.Equal(0f, bottom, 4); // stands on the board
            Assert.True(m.BoundsSize.X < ChessMeshes.SquareSize && m.BoundsSize.Z < ChessMeshes.SquareSize, $"{kind} is wider than a square");
            Assert.True(m.BoundsSize.Y > last, $"{kind} is not taller than the piece before it");
            last = m.BoundsSize.Y;
        }
    }

    [Fact]
    public void Turned_profiles_face_outwards()
    {
        // The profile gives radius and height: a tube of radius 0.5 from height 0 to 1, turned in
        // 16 steps.
        var m = new MeshBuilder().Lathe([new(0.5f, 0), new(0.5f, 1)], 16).Build("tube");
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var v = m.Vertices[i];
            var n = m.Normals[i];
            // A mostly vertical normal belongs to an end disc and must point down at the bottom,
            // up at the top. On the side, a unit normal pointing straight out along the 0.5 radius
            // gives a dot product of 0.5, and one pointing in gives -0.5.
            if (MathF.Abs(n.Y) > 0.5f) Assert.Equal(v.Y < 0.5f ? -1f : 1f, n.Y, 3); // the bottom and top discs
            else Assert.True(Vector3.Dot(n, new Vector3(v.X, 0, v.Z)) > 0.49f, $"normal {n} at {v} points inwards");
        }
    }

    /// <summary>
    /// Outlines run counter-clockwise, each with its area. The L is a 2 by 2 square less a 1 by 1
    /// corner, 3; the notched one is 3 by 2 less a triangle of base 1 and height 1.5, 5.25. Both
    /// have a corner that bends inwards, which the square lacks.
    /// </summary>
    public static TheoryData<string, Vector2[], float> Outlines => new()
    {
        { "square", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 1f },
        { "L shape", [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 3f },
        { "notched", [new(0, 0), new(3, 0), new(3, 2), new(2, 2), new(1.5f, 0.5f), new(1, 2), new(0, 2)], 6f - 0.5f * 1 * 1.5f },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Outlines_triangulate_into_n_minus_2_triangles_covering_their_area(string name, Vector2[] outline, float area)
    {
        var t = MeshBuilder.Triangulate(outline);
        Assert.Equal((outline.Length - 2) * 3, t.Count);
        float sum = 0;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector2 a = outline[t[i]], b = outline[t[i + 1]], c = outline[t[i + 2]];
            // The cross product is twice the signed area, positive for a counter-clockwise
            // triangle: (0,0), (1,0), (1,1) gives 1, an area of 0.5. With no negative parts to
            // cancel out, overlapping triangles would push the sum past the expected area.
            float twice = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(twice > 0, $"{name}: triangle {i / 3} is turned or flat");
            sum += twice / 2;
        }
        Assert.Equal(area, sum, 4);
    }

    [Fact]
    public void A_clockwise_outline_is_refused()
    {
        // Runs up the left side first, hence clockwise; (1, 0.5) lies on the straight right side,
        // a corner that turns neither way.
        Vector2[] clockwise = [new(0, 0), new(0, 1), new(1, 1), new(1, 0.5f), new(1, 0)];
        Assert.Throws<ArgumentException>(() => MeshBuilder.Triangulate(clockwise));
    }
}
