using System.Numerics;

namespace Korvane.Platform;

/// <summary>One pointer's state as the UI sees it, passed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The camera of the canvas the press hit (none for overlay canvases).</summary>
    public Camera? PressEventCamera;
    /// <summary>The camera of the canvas now under the pointer.</summary>
    public Camera? EnterEventCamera;
    /// <summary>A drag begins only once the pointer has moved the threshold from the press; a handler of the moment before a drag may switch it off.</summary>
    public bool UseDragThreshold = true;
    public bool Dragging;
    public bool EligibleForClick;
    public GameObject? PointerPress;
    public GameObject? RawPointerPress;
    public GameObject? PointerDrag;
    /// <summary>The element hit under the pointer this frame.</summary>
    public GameObject? PointerCurrentRaycast;
    public Canvas? CurrentCanvas;
    public float ClickTime;
    public int ClickCount;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used;

    public void Use() => Used = true;

    /// <summary>Back to the state of a new pointer with this id, so one record can serve the presses of a finger one after another.</summary>
    internal void Reset(int pointerId)
    {
        PointerId = pointerId;
        Position = Delta = PressPosition = Vector2.Zero;
        PressEventCamera = EnterEventCamera = null;
        UseDragThreshold = true;
        Dragging = EligibleForClick = Used = false;
        PointerPress = RawPointerPress = PointerDrag = PointerCurrentRaycast = null;
        CurrentCanvas = null;
        ClickTime = 0;
        ClickCount = 0;
    }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>An element that gains or loses the keyboard focus.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
