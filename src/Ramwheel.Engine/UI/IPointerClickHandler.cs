namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when the pointer goes down and up on the element; delivered on the main thread during the frame's input stage.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
