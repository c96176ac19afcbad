using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// One kind of pointer event: which components hear it and the call that hands it over. The event
    /// code is written once over these and compiled for each kind, so that the handler test is a test
    /// against one known interface rather than a lookup through a shared generic type.
    /// </summary>
    private interface IPointerEvent
    {
        /// <summary>The handler interface's name, for the log line of a handler that throws.</summary>
        static abstract string HandlerName { get; }

        static abstract bool Handles(Component component);

        static abstract void Send(Component component, PointerEventData data);
    }

    private readonly struct ScrollEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IScrollHandler);

        public static bool Handles(Component component) => component is IScrollHandler;

        public static void Send(Component component, PointerEventData data) => ((IScrollHandler)component).OnScroll(data);
    }

    private readonly struct BeginDragEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IBeginDragHandler);

        public static bool Handles(Component component) => component is IBeginDragHandler;

        public static void Send(Component component, PointerEventData data) => ((IBeginDragHandler)component).OnBeginDrag(data);
    }

    private readonly struct DragEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IDragHandler);

        public static bool Handles(Component component) => component is IDragHandler;

        public static void Send(Component component, PointerEventData data) => ((IDragHandler)component).OnDrag(data);
    }

    private readonly struct EndDragEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IEndDragHandler);

        public static bool Handles(Component component) => component is IEndDragHandler;

        public static void Send(Component component, PointerEventData data) => ((IEndDragHandler)component).OnEndDrag(data);
    }

    private readonly struct PointerDownEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerDownHandler);

        public static bool Handles(Component component) => component is IPointerDownHandler;

        public static void Send(Component component, PointerEventData data) => ((IPointerDownHandler)component).OnPointerDown(data);
    }

    private readonly struct PointerUpEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerUpHandler);

        public static bool Handles(Component component) => component is IPointerUpHandler;

        public static void Send(Component component, PointerEventData data) => ((IPointerUpHandler)component).OnPointerUp(data);
    }

    private readonly struct PointerClickEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerClickHandler);

        public static bool Handles(Component component) => component is IPointerClickHandler;

        public static void Send(Component component, PointerEventData data) => ((IPointerClickHandler)component).OnPointerClick(data);
    }

    private readonly struct PointerEnterEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerEnterHandler);

        public static bool Handles(Component component) => component is IPointerEnterHandler;

        public static void Send(Component component, PointerEventData data) => ((IPointerEnterHandler)component).OnPointerEnter(data);
    }

    private readonly struct PointerExitEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerExitHandler);

        public static bool Handles(Component component) => component is IPointerExitHandler;

        public static void Send(Component component, PointerEventData data) => ((IPointerExitHandler)component).OnPointerExit(data);
    }
}
