using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The screen-filling, invisible element under every panel that turns pointer drags into steering:
/// it hands each press, drag and release to the scene's <see cref="PlayerEvent"/>, so a drag that
/// starts on a button stays with the button and one that starts on the arena steers the car.
/// </summary>
public sealed class SteeringSurface : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private PlayerEvent? surface;

    public void OnPointerDown(PointerEventData eventData) => Surface()?.OnPointerDown(eventData!.Position);

    public void OnPointerUp(PointerEventData eventData) => Surface()?.OnPointerUp(eventData!.Position);

    public void OnBeginDrag(PointerEventData eventData) => Surface()?.OnBeginDrag(eventData!.PressPosition);

    public void OnDrag(PointerEventData eventData) => Surface()?.OnDrag(eventData!.Position);

    public void OnEndDrag(PointerEventData eventData) => Surface()?.OnEndDrag(eventData!.Position);

    private PlayerEvent? Surface()
    {
        if (surface == null || surface.Owner.IsDestroyed)
        {
            surface = Scene.Find("PlayerEvent")?.GetComponent<PlayerEvent>();
        }

        return surface;
    }
}
