namespace Ramwheel.Engine.UI;

/// <summary>A component that hears when the wheel turns over the element; delivered on the main thread during the frame's input stage.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
