namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when the pointer that went down on the element comes up (wherever it is); delivered on the main thread during the frame's input stage.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
