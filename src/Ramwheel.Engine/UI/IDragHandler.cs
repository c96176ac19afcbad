namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when a drag of the element moves; delivered on the main thread during the frame's input stage.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
