using System.Numerics;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>A pointer (finger) event delivered to the interface element under it.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Screen pixels from the bottom-left corner, y up.</summary>
    public Vector2 position;
    /// <summary>Where the finger went down.</summary>
    public Vector2 pressPosition;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta;
    /// <summary>The object whose handler took the press (it gets the up, and the click when released over it).</summary>
    public GameObject? pointerPress;
    /// <summary>The object actually hit when the finger went down, before looking for a handler.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that takes drags for this press.</summary>
    public GameObject? pointerDrag;
    /// <summary>The handler the finger is over now (while it is down).</summary>
    public GameObject? pointerEnter;
    /// <summary>What lies under the finger this frame.</summary>
    public UiRaycastHit? pointerCurrentRaycast;
    public bool dragging;
    /// <summary>Cleared when the press turns into a drag of something else: no click then.</summary>
    public bool eligibleForClick;
    /// <summary>A drag starts only after the finger moves a few pixels, unless the drag handler turns this off.</summary>
    public bool useDragThreshold = true;
    /// <summary>Whether a handler has dealt with this event (informative; delivery does not stop).</summary>
    public bool used;

    public void Use() => used = true;

    /// <summary>As new, for finger <paramref name="id"/>.</summary>
    internal void Reset(int id)
    {
        pointerId = id;
        position = pressPosition = delta = default;
        pointerPress = rawPointerPress = pointerDrag = pointerEnter = null;
        pointerCurrentRaycast = null;
        dragging = eligibleForClick = used = false;
        useDragThreshold = true;
    }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

/// <summary>Delivers events to the handlers on an object, or on the first object above it that has one.</summary>
public static class ExecuteEvents
{
    static bool Takes<T>(Component c) where T : class =>
        c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        if (!go || !go.activeInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Takes<T>(comps[i])) return true;
        return false;
    }

    /// <summary>Calls every handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (target == null || !CanHandle<T>(target)) return false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Takes<T>(c)) continue;
            try { call((c as T)!, data); }
            catch (Exception e) { Debug.LogError($"{typeof(T).Name} on '{target.name}' ({c.GetType().Name}) failed: {e}"); }
        }
        return true;
    }

    /// <summary>The object itself or the nearest one above it with a handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Delivers to the nearest handler walking up from <paramref name="start"/>; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData?> pointerDown = static (h, d) => h.OnPointerDown(d!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> pointerUp = static (h, d) => h.OnPointerUp(d!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> pointerClick = static (h, d) => h.OnPointerClick(d!);
    public static readonly Action<IPointerEnterHandler, PointerEventData?> pointerEnter = static (h, d) => h.OnPointerEnter(d!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> pointerExit = static (h, d) => h.OnPointerExit(d!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> beginDrag = static (h, d) => h.OnBeginDrag(d!);
    public static readonly Action<IDragHandler, PointerEventData?> drag = static (h, d) => h.OnDrag(d!);
    public static readonly Action<IEndDragHandler, PointerEventData?> endDrag = static (h, d) => h.OnEndDrag(d!);
    public static readonly Action<ISelectHandler, PointerEventData?> select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, PointerEventData?> deselect = static (h, d) => h.OnDeselect(d);
}
