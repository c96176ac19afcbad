namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when a drag of the element ends; delivered on the main thread during the frame's input stage.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
