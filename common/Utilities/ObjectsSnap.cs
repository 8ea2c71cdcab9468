using System.Numerics;
using Korvane.Platform;

namespace Korvane;

/// <summary>Authoring aid: lays out an object's active direct children on a grid, a line, a circle or a square (z = 0).</summary>
public class ObjectsSnap : Component
{
    public float StepX = 0.3f;
    public float StepY = 0.3f;
    public float CircleRadius = 0.4f;
    public float SquareSizeX = 0.5f;
    public float SquareSizeY = 0.5f;

    private List<Transform> Children()
    {
        var list = new List<Transform>();
        foreach (var t in GameObject.GetComponentsInChildren<Transform>())
            if (t.Parent == Transform) list.Add(t);
        return list;
    }

    /// <summary>Moves each child to the nearest grid point (a half rounds to the even neighbour).</summary>
    public void Snap()
    {
        foreach (var c in Children())
        {
            var p = c.LocalPosition;
            c.LocalPosition = new Vector3(StepX * MathF.Round(p.X / StepX, MidpointRounding.ToEven),
                                          StepY * MathF.Round(p.Y / StepY, MidpointRounding.ToEven), 0);
        }
    }

    /// <summary>A diagonal row starting one step below and left of the origin.</summary>
    public void Arrange()
    {
        var list = Children();
        for (int i = 0; i < list.Count; i++)
            list[i].LocalPosition = new Vector3(StepX * (i - 1), StepY * (i - 1), 0);
    }

    public bool MakeCircle()
    {
        var list = Children();
        if (list.Count == 1) return false;
        float step = 360f / Math.Max(1, list.Count), a = 0;
        foreach (var c in list)
        {
            float r = a * MathF.PI / 180f;
            c.LocalPosition = new Vector3(CircleRadius * MathF.Cos(r), CircleRadius * MathF.Sin(r), 0);
            a += step;
        }
        return true;
    }

    /// <summary>Spreads a multiple of four children clockwise round a rectangle, starting along the top edge.</summary>
    public bool MakeSquare()
    {
        var list = Children();
        if (list.Count < 4 || list.Count % 4 != 0) return false;
        int k = list.Count / 4, i = 0;
        float hx = SquareSizeX / 2, hy = SquareSizeY / 2, dx = SquareSizeX / k, dy = SquareSizeY / k;
        void Put(float x, float y) => list[i++].LocalPosition = new Vector3(x, y, 0);
        for (int j = 0; j <= k; j++) Put(-hx + dx * j, hy);
        for (int j = 1; j <= k; j++) Put(hx, hy - dy * j);
        for (int j = 1; j <= k; j++) Put(hx - dx * j, -hy);
        for (int j = 1; j <= k - 1; j++) Put(-hx, -hy + dy * j);
        return true;
    }
}
