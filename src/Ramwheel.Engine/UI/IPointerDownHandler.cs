namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when the pointer goes down on the element; delivered on the main thread during the frame's input stage.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
