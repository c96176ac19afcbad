namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when the pointer leaves the element; delivered on the main thread during the frame's input stage.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
