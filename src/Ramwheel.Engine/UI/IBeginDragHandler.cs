namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when a press on the element moves past the drag threshold; delivered on the main thread during the frame's input stage.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
