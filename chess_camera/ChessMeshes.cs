using System.Numerics;
using Korvane.Platform;

namespace Korvane.Chess;

/// <summary>The kinds of chess piece.</summary>
public enum PieceKind { Pawn, Rook, Knight, Bishop, Queen, King }

/// <summary>
/// The meshes of the chess scene, made in code: the two sets of board squares and one mesh per
/// kind of piece, standing on y = 0 and facing +z, sized for squares of <see cref="SquareSize"/>.
/// Scene documents name them "chess/&lt;kind&gt;" (e.g. "chess/knight") and "chess/squares_light",
/// "chess/squares_dark".
/// </summary>
public static class ChessMeshes
{
    public const float SquareSize = 2f;
    public const int Files = 8;
    private const int Segments = 16;

    public const string LightSquares = "chess/squares_light";
    public const string DarkSquares = "chess/squares_dark";

    public static string NameOf(PieceKind kind) => "chess/" + kind.ToString().ToLowerInvariant();

    /// <summary>Registers every mesh of the scene on the catalog.</summary>
    public static AssetCatalog Register(AssetCatalog catalog)
    {
        catalog.RegisterMesh(LightSquares, Squares(light: true));
        catalog.RegisterMesh(DarkSquares, Squares(light: false));
        foreach (var kind in Enum.GetValues<PieceKind>()) catalog.RegisterMesh(NameOf(kind), Piece(kind));
        return catalog;
    }

    /// <summary>Centre of a square on the board (file 0 = a, rank 0 = 1), board centred on the origin.</summary>
    public static Vector3 SquareCenter(int file, int rank) =>
        new((file - (Files - 1) / 2f) * SquareSize, 0, (rank - (Files - 1) / 2f) * SquareSize);

    /// <summary>Whether a square is a light one (a1 is dark).</summary>
    public static bool IsLight(int file, int rank) => (file + rank) % 2 == 1;

    /// <summary>The 32 light or the 32 dark squares as flat tiles just above y = 0.</summary>
    public static Mesh Squares(bool light)
    {
        var b = new MeshBuilder();
        const float height = 0.02f;
        for (int file = 0; file < Files; file++)
            for (int rank = 0; rank < Files; rank++)
                if (IsLight(file, rank) == light)
                    b.Box(SquareCenter(file, rank) + new Vector3(0, height / 2, 0), new Vector3(SquareSize, height, SquareSize), Quaternion.Identity);
        return b.Build(light ? LightSquares : DarkSquares);
    }

    public static Mesh Piece(PieceKind kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case PieceKind.Pawn:
                b.Lathe(Base(0.62f, 0.5f, 0.38f, 0.2f, 0.95f), Segments);
                b.Lathe(P(0.4f, 0.95f, 0.4f, 1.03f, 0.22f, 1.1f), Segments);
                b.Ball(new Vector3(0, 1.38f, 0), 0.34f, 9, Segments);
                break;
            case PieceKind.Rook:
                b.Lathe(Base(0.74f, 0.62f, 0.5f, 0.42f, 1.45f), Segments);
                b.Lathe(P(0.56f, 1.45f, 0.56f, 1.55f, 0.5f, 1.6f, 0.5f, 1.95f), Segments);
                // Six battlements around the top.
                for (int i = 0; i < 6; i++)
                {
                    var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / 6);
                    b.Box(Vector3.Transform(new Vector3(0, 0, 0.38f), turn) + new Vector3(0, 2.1f, 0), new Vector3(0.28f, 0.3f, 0.22f), turn);
                }
                break;
            case PieceKind.Knight:
                b.Lathe(Base(0.74f, 0.62f, 0.55f, 0.5f, 0.62f), Segments);
                b.Extrude(KnightOutline, 0.24f);
                b.Extrude(KnightMane, 0.1f);
                // Eyes' ridge: a bar across the head gives the face its width.
                b.Box(new Vector3(0, 1.95f, 0.2f), new Vector3(0.56f, 0.16f, 0.34f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
                break;
            case PieceKind.Bishop:
                b.Lathe(Base(0.68f, 0.56f, 0.4f, 0.22f, 1.5f), Segments);
                b.Lathe(P(0.44f, 1.5f, 0.44f, 1.58f, 0.28f, 1.64f, 0.38f, 1.82f, 0.42f, 2.0f, 0.38f, 2.2f, 0.26f, 2.42f, 0.1f, 2.58f, 0f, 2.62f), Segments);
                b.Ball(new Vector3(0, 2.72f, 0), 0.12f, 6, 12);
                break;
            case PieceKind.Queen:
                b.Lathe(Base(0.78f, 0.66f, 0.46f, 0.24f, 2.1f), Segments);
                b.Lathe(P(0.46f, 2.1f, 0.46f, 2.2f, 0.3f, 2.28f, 0.36f, 2.5f, 0.52f, 2.85f, 0.52f, 2.95f, 0.3f, 3.0f, 0.18f, 3.12f, 0f, 3.16f), Segments);
                // The crown's points.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    b.Ball(new Vector3(MathF.Sin(a) * 0.48f, 3.0f, MathF.Cos(a) * 0.48f), 0.09f, 4, 8);
                }
                b.Ball(new Vector3(0, 3.28f, 0), 0.15f, 6, 12);
                break;
            case PieceKind.King:
                b.Lathe(Base(0.8f, 0.68f, 0.48f, 0.26f, 2.3f), Segments);
                b.Lathe(P(0.48f, 2.3f, 0.48f, 2.4f, 0.32f, 2.48f, 0.4f, 2.8f, 0.5f, 3.1f, 0.44f, 3.2f, 0.22f, 3.32f, 0f, 3.34f), Segments);
                // The cross.
                b.Box(new Vector3(0, 3.62f, 0), new Vector3(0.16f, 0.6f, 0.16f), Quaternion.Identity);
                b.Box(new Vector3(0, 3.68f, 0), new Vector3(0.46f, 0.16f, 0.16f), Quaternion.Identity);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such piece");
        }
        return b.Build(NameOf(kind));
    }

    /// <summary>
    /// The foot every piece stands on: a disc with a rounded rim, a step, and a stem that narrows
    /// in a curve from <paramref name="stemBottom"/> to <paramref name="stemTop"/> at <paramref name="top"/>.
    /// </summary>
    private static Vector2[] Base(float radius, float step, float stemBottom, float stemTop, float top)
    {
        const float stemStart = 0.44f;
        float midY = stemStart + (top - stemStart) * 0.4f;
        float midR = stemTop + (stemBottom - stemTop) * 0.35f;
        return P(0f, 0f, radius, 0f, radius, 0.12f, radius - 0.05f, 0.2f, step, 0.26f, step, 0.34f,
            stemBottom, stemStart, midR, midY, stemTop, top);
    }

    private static Vector2[] P(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return v;
    }

    /// <summary>The mane: a narrower ridge standing out behind the neck, counter-clockwise.</summary>
    private static readonly Vector2[] KnightMane = P(-0.74f, 1.05f, -0.56f, 1.05f, -0.48f, 1.6f, -0.4f, 2.12f, -0.52f, 2.24f, -0.68f, 1.62f);

    /// <summary>The knight's head and neck seen from its right side (z forward, y up), counter-clockwise.</summary>
    private static readonly Vector2[] KnightOutline = P(
        -0.5f, 0.58f, 0.5f, 0.58f, 0.46f, 0.95f, 0.26f, 1.3f, 0.48f, 1.48f, 0.78f, 1.62f, 0.84f, 1.86f,
        0.62f, 2.1f, 0.3f, 2.3f, 0.16f, 2.56f, 0.04f, 2.74f, -0.1f, 2.5f, -0.34f, 2.32f, -0.5f, 2.02f,
        -0.56f, 1.6f, -0.6f, 1.1f);
}
