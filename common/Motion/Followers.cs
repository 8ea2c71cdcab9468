using System.Numerics;
using Korvane.Platform;

namespace Korvane;

public enum AxisType { X = 0, Y = 1, Z = 2 }

internal static class Axes
{
    public static Vector3 On(AxisType axis, float value) => axis switch
    {
        AxisType.X => new Vector3(value, 0, 0),
        AxisType.Y => new Vector3(0, value, 0),
        _ => new Vector3(0, 0, value),
    };

    public static float Of(AxisType axis, Vector3 v) => axis switch { AxisType.X => v.X, AxisType.Y => v.Y, _ => v.Z };
}

/// <summary>Each frame turns a visual part about one of its own axes.</summary>
public class Propeller : Component
{
    public Transform? Target;
    public AxisType Axis = AxisType.X;
    public float AngularSpeed;
    private Vector3 _Speed;

    protected override void Start() => _Speed = Axes.On(Axis, AngularSpeed);

    protected override void Update()
    {
        if (Target.Alive()) Target!.Rotate(_Speed * Time.DeltaTime);
    }
}

/// <summary>After every frame puts its object (local position) at the target's world position.</summary>
public class AttachTargetPosition : Component
{
    public Transform? TargetTM;

    protected override void LateUpdate()
    {
        if (TargetTM.Alive()) Transform.LocalPosition = TargetTM!.Position;
    }
}
