namespace Korvane.Platform;

/// <summary>
/// A line of text standing in the world at its object's position (a caption over a token),
/// drawn centred on that point, facing the screen, over the 3D scene. Its size is the text's
/// height in world units, so it shrinks with distance like the object it labels.
/// </summary>
public class WorldText : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Em height in world units.</summary>
    public float Size = 0.4f;
    /// <summary>Font file under the content folder; the default font when empty.</summary>
    public string? Font;
}
