using System.Runtime.CompilerServices;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// What the components of <paramref name="obj"/> that are not destroyed hear (their handler bits
    /// together) and whether one is a canvas or a widget: kept on the object until its components change,
    /// so that the walks up from a hit look at the components only of the objects that can answer.
    /// </summary>
    private static int Handlers(SceneObject obj)
    {
        var bits = obj.UiHandlers;
        if (bits < 0)
        {
            bits = 0;
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.IsDestroyed)
                {
                    bits |= Handlers(component) | (component is Canvas ? CanvasBit : 0) | (component is Selectable ? SelectableBit : 0);
                }
            }

            obj.UiHandlers = bits;
        }

        return bits;
    }

    /// <summary>
    /// One kind of pointer event: which components hear it and the call that hands it over. The event
    /// code is written once over these and compiled for each kind; the handler test is a test of the
    /// kind's bit among the interfaces a component implements, found once per component, rather than
    /// an interface cast at every component of every object walked. A kind is sent only to a component
    /// whose bits hold it, so the call takes the component as its interface unchecked.
    /// </summary>
    private interface IPointerEvent
    {
        /// <summary>The handler interface's name, for the log line of a handler that throws.</summary>
        static abstract string HandlerName { get; }

        /// <summary>The handler interface's bit among a component's <see cref="Handlers"/>.</summary>
        static abstract int Bit { get; }

        static abstract void Send(Component component, PointerEventData data);
    }

    private const int HitTestFilterBit = 1 << 9;

    // Beside the handler bits in an object's summary: it holds a canvas, or a widget.
    private const int CanvasBit = 1 << 10;
    private const int SelectableBit = 1 << 11;

    /// <summary>Whether <paramref name="component"/> hears events of the kind <typeparamref name="TEvent"/>.</summary>
    private static bool Handles<TEvent>(Component component)
        where TEvent : struct, IPointerEvent => (Handlers(component) & TEvent.Bit) != 0;

    /// <summary>The event interfaces the component implements, as bits; worked out once per component.</summary>
    private static int Handlers(Component component)
    {
        var bits = component.UiHandlers;
        if (bits < 0)
        {
            bits = (component is IScrollHandler ? ScrollEvent.Bit : 0)
                | (component is IBeginDragHandler ? BeginDragEvent.Bit : 0)
                | (component is IDragHandler ? DragEvent.Bit : 0)
                | (component is IEndDragHandler ? EndDragEvent.Bit : 0)
                | (component is IPointerDownHandler ? PointerDownEvent.Bit : 0)
                | (component is IPointerUpHandler ? PointerUpEvent.Bit : 0)
                | (component is IPointerClickHandler ? PointerClickEvent.Bit : 0)
                | (component is IPointerEnterHandler ? PointerEnterEvent.Bit : 0)
                | (component is IPointerExitHandler ? PointerExitEvent.Bit : 0)
                | (component is IHitTestFilter ? HitTestFilterBit : 0);
            component.UiHandlers = bits;
        }

        return bits;
    }

    private readonly struct ScrollEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IScrollHandler);

        public static int Bit => 1 << 0;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IScrollHandler>(component).OnScroll(data);
    }

    private readonly struct BeginDragEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IBeginDragHandler);

        public static int Bit => 1 << 1;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IBeginDragHandler>(component).OnBeginDrag(data);
    }

    private readonly struct DragEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IDragHandler);

        public static int Bit => 1 << 2;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IDragHandler>(component).OnDrag(data);
    }

    private readonly struct EndDragEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IEndDragHandler);

        public static int Bit => 1 << 3;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IEndDragHandler>(component).OnEndDrag(data);
    }

    private readonly struct PointerDownEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerDownHandler);

        public static int Bit => 1 << 4;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IPointerDownHandler>(component).OnPointerDown(data);
    }

    private readonly struct PointerUpEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerUpHandler);

        public static int Bit => 1 << 5;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IPointerUpHandler>(component).OnPointerUp(data);
    }

    private readonly struct PointerClickEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerClickHandler);

        public static int Bit => 1 << 6;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IPointerClickHandler>(component).OnPointerClick(data);
    }

    private readonly struct PointerEnterEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerEnterHandler);

        public static int Bit => 1 << 7;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IPointerEnterHandler>(component).OnPointerEnter(data);
    }

    private readonly struct PointerExitEvent : IPointerEvent
    {
        public static string HandlerName => nameof(IPointerExitHandler);

        public static int Bit => 1 << 8;

        public static void Send(Component component, PointerEventData data) => Unsafe.As<IPointerExitHandler>(component).OnPointerExit(data);
    }
}
