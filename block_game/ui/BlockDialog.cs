namespace Korvane.Blocks.UI;

/// <summary>Base of the block game's screens (see <see cref="ScreenDialog{T}"/>).</summary>
public abstract class BlockDialog<T> : ScreenDialog<T> where T : BlockDialog<T>
{
}
