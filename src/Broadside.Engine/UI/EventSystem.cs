using System.Numerics;
using Broadside.Engine.Input;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>
/// Turns the frame's fingers into pointer events for the interface. Each finger is its own
/// press: on touch-down the topmost graphic under it (see <see cref="UiTraversal.Raycast"/>)
/// is found and the nearest down handler at or above it takes the press; elements below never
/// see it. The same handler gets the up, and the click when the finger lifts over it. Drags go
/// to the nearest drag handler once the finger has moved past <see cref="pixelDragThreshold"/>.
/// Runs in the input phase, so Update already knows what the interface took. Only the first
/// enabled event system acts.
/// </summary>
public sealed class EventSystem : Behaviour, IFrameSystem
{
    static readonly List<EventSystem> enabledSystems = new();

    /// <summary>The event system that acts: the first one enabled.</summary>
    public static EventSystem? current => enabledSystems.Count > 0 ? enabledSystems[0] : null;

    /// <summary>How far, in pixels, a finger moves before a press becomes a drag.</summary>
    [Designer] public float pixelDragThreshold = 10f;

    readonly Dictionary<int, PointerEventData> pointers = new();
    // A finished press's data serves the next one: no handler keeps it past its call.
    readonly Stack<PointerEventData> spare = new();
    readonly List<int> finished = new();
    readonly HashSet<int> seen = new();
    Runtime? runtime;
    GameObject? selected;

    /// <summary>The object that last took selection (a field being edited, for one).</summary>
    public GameObject? currentSelectedGameObject => selected.IsAlive() ? selected : null;

    protected internal override void OnEnable()
    {
        enabledSystems.Add(this);
        runtime = Runtime.Current;
        runtime?.AddSystem(FramePhase.Input, this);
    }

    protected internal override void OnDisable()
    {
        enabledSystems.Remove(this);
        runtime?.RemoveSystem(FramePhase.Input, this);
        runtime = null;
        foreach (var data in pointers.Values) Release(data, null, canceled: true);
        pointers.Clear();
    }

    void IFrameSystem.Step()
    {
        if (current != this || runtime == null) return;
        var touches = runtime.Touches.Touches;
        seen.Clear();
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            seen.Add(touch.fingerId);
            if (!pointers.TryGetValue(touch.fingerId, out var data))
            {
                if (touch.phase != TouchPhase.Began) continue; // a finger already down when this system woke
                data = spare.Count > 0 ? spare.Pop() : new PointerEventData();
                data.Reset(touch.fingerId);
                pointers[touch.fingerId] = data;
            }
            data.position = touch.position;
            data.delta = touch.deltaPosition;
            GameObject? hitObject = null;
            if (UiTraversal.Raycast(touch.position, out var hit))
            {
                data.pointerCurrentRaycast = hit;
                hitObject = hit.gameObject;
            }
            else data.pointerCurrentRaycast = null;

            switch (touch.phase)
            {
                case TouchPhase.Began:
                    Press(data, hitObject);
                    // A tap that came and went between two frames is released in the same frame,
                    // before anything updates, as a real touch screen delivers it.
                    if (touch.liftedThisFrame)
                    {
                        Release(data, hitObject, canceled: false);
                        finished.Add(touch.fingerId);
                    }
                    break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(data, hitObject); break;
                case TouchPhase.Ended: Release(data, hitObject, canceled: false); finished.Add(touch.fingerId); break;
                case TouchPhase.Canceled: Release(data, hitObject, canceled: true); finished.Add(touch.fingerId); break;
            }
        }
        // Fingers that vanished without an end (the tracker was cleared) are cancelled.
        foreach (var (id, data) in pointers)
            if (!seen.Contains(id) && !finished.Contains(id))
            {
                Release(data, null, canceled: true);
                finished.Add(id);
            }
        foreach (var id in finished)
            if (pointers.Remove(id, out var done)) spare.Push(done);
        finished.Clear();
    }

    void Press(PointerEventData data, GameObject? hit)
    {
        data.pressPosition = data.position;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.eligibleForClick = true;
        data.useDragThreshold = true;
        data.used = false;
        data.rawPointerPress = hit;

        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(selectable, data);

        UpdateEnter(data, hit);
        var press = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDown);
        data.pointerPress = press ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Move(PointerEventData data, GameObject? hit)
    {
        UpdateEnter(data, hit);
        if (data.pointerDrag == null) return;
        if (!data.dragging && data.position != data.pressPosition
            && (!data.useDragThreshold || Vector2.Distance(data.position, data.pressPosition) >= pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDrag);
            data.dragging = true;
            if (data.pointerPress != data.pointerDrag)
            {
                // Dragging something else (a list, say) cancels the press on what was under the finger.
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUp);
                data.eligibleForClick = false;
                data.pointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.drag);
    }

    void Release(PointerEventData data, GameObject? hit, bool canceled)
    {
        var press = data.pointerPress;
        if (press != null) ExecuteEvents.Execute(press, data, ExecuteEvents.pointerUp);
        if (!canceled && press != null && data.eligibleForClick && ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) == press)
            ExecuteEvents.Execute(press, data, ExecuteEvents.pointerClick);
        if (data.dragging && data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDrag);
        UpdateEnter(data, null);
        data.pointerPress = null;
        data.pointerDrag = null;
        data.rawPointerPress = null;
        data.dragging = false;
    }

    static void UpdateEnter(PointerEventData data, GameObject? hit)
    {
        var target = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(hit);
        if (target == data.pointerEnter) return;
        var old = data.pointerEnter;
        data.pointerEnter = target;
        if (old.IsAlive()) ExecuteEvents.Execute(old, data, ExecuteEvents.pointerExit);
        if (target != null) ExecuteEvents.Execute(target, data, ExecuteEvents.pointerEnter);
    }

    /// <summary>Moves selection: the old object hears it is deselected, the new one that it is selected.</summary>
    public void SetSelectedGameObject(GameObject? go, PointerEventData? data = null)
    {
        var old = currentSelectedGameObject;
        if (old == go) return;
        selected = go;
        if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselect);
        if (go != null && selected == go) ExecuteEvents.Execute(go, data, ExecuteEvents.select);
    }

    /// <summary>Whether the interface holds a finger now: it lies over a graphic that takes touches.</summary>
    public static bool IsPointerOverUI(int fingerId)
    {
        var rt = Runtime.Current;
        if (rt == null) return false;
        var touches = rt.Touches.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == fingerId) return UiTraversal.Raycast(touches[i].position, out _);
        return false;
    }

    /// <summary>Whether a screen pixel (y up) lies over a graphic that takes touches.</summary>
    public static bool IsScreenPointOverUI(Vector2 screen) => UiTraversal.Raycast(screen, out _);
}
