using Korvane.Platform;

namespace Korvane;

/// <summary>A screen element that draws nothing but still receives pointer events over its rectangle.</summary>
public class EmptyGraphics : Graphic
{
    public override void PopulateMesh(UiMeshBuilder mesh, Rect rect) => mesh.Clear();
}
