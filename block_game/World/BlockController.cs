using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>The building area's pointer handler: a press taps, a drag moves the held part's spring, a release lets it go.</summary>
public class BlockController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Ray _Ray;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Camera.Main is not { } cam || BlockWorld.Instance is not { } world) return;
        _Ray = cam.ScreenPointToRay(eventData.Position);
        world.Take(_Ray);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Camera.Main is not { } cam || BlockWorld.Instance is not { } world) return;
        _Ray = cam.ScreenPointToRay(eventData.Position);
        world.Drag(_Ray);
    }

    public void OnPointerUp(PointerEventData eventData) => BlockWorld.Instance?.Drop();
}
