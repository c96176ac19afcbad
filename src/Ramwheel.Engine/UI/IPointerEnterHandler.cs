namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when the pointer moves onto the element; delivered on the main thread during the frame's input stage.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
