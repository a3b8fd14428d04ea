/*
 * Keeps one number within a range and turns pointer positions along a track into that number.
 * Presses and drags run from FollowPointer through normalizedValue and value to Set, which
 * constrains, stores, redraws and then notifies. Changes to the limits or to whole-number mode go
 * through Set too, while Awake corrects the stored number without notifying. Drawing only moves
 * the anchors of the two optional rectangles.
 */
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by touching or dragging
/// along the bar. The fill and handle rectangles are anchored to show it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public sealed class SliderEvent : UIEvent<float> { }

    [Designer] public RectTransform? fillRect;
    [Designer] public RectTransform? handleRect;
    [Designer] public Direction direction = Direction.LeftToRight;
    [Designer] float m_MinValue;
    [Designer] float m_MaxValue = 1f;
    [Designer] bool m_WholeNumbers;
    [Designer] float m_Value;

    public SliderEvent onValueChanged { get; set; } = new();

    public float minValue
    {
        get => m_MinValue;
        // Passing the stored value back through Set clamps it to the new limit and notifies if
        // that moved it. The clamped value replaces the old one, so widening the range again does
        // not bring it back.
        set { m_MinValue = value; Set(m_Value, notify: true); }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set { m_MaxValue = value; Set(m_Value, notify: true); }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set { m_WholeNumbers = value; Set(m_Value, notify: true); }
    }

    public float value
    {
        // Constrained on reading too, because the stored field is not corrected until Awake or the
        // first Set.
        get => Constrain(m_Value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    float Constrain(float v)
    {
        // The limits may be given in either order; Math.Clamp throws if its lower bound is above
        // its upper one.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number, so 2.5 gives 2 and 3.5 gives 4.
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Constrain(input);
        bool changed = v != m_Value;
        // Stored before the listeners run, so one that reads value sees the new number.
        m_Value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool horizontal => direction is Direction.LeftToRight or Direction.RightToLeft;
    bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void Awake()
    {
        base.Awake();
        m_Value = Constrain(m_Value);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = horizontal ? 0 : 1;
        if (fillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
            if (reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData);
    }

    /// <summary>The value under the finger, measured along the handle's (or fill's) track.</summary>
    void FollowPointer(PointerEventData e)
    {
        var track = handleRect?.transform.parent?.gameObject.GetComponent<RectTransform>()
                    ?? fillRect?.transform.parent?.gameObject.GetComponent<RectTransform>()
                    ?? GetComponent<RectTransform>();
        // Without a track, or when the position cannot be mapped onto it, the value stays as it
        // was.
        if (track == null || !track.ScreenToLocalPoint(e.position, out var p)) return;
        var r = track.rect;
        // With r.x = -100 and a width of 200, p.X = -50 gives 0.25, or 0.75 after reversal.
        // Clamping below holds the value at an end when the finger goes past it.
        float t = horizontal ? (r.width > 0f ? (p.X - r.x) / r.width : 0f) : (r.height > 0f ? (p.Y - r.y) / r.height : 0f);
        normalizedValue = Mathf.Clamp01(reversed ? 1f - t : t);
    }
}
