using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>Colour multipliers a control shows in each state, faded over <see cref="fadeDuration"/> real seconds.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.62f, 0.62f, 0.62f, 0.55f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };
}

/// <summary>
/// Base of the controls: interactable or not, pressed or not, each state shown as a tint. The
/// tint goes to the target graphic and, with <see cref="tintChildren"/>, to everything below
/// the control, so a disabled button dims as one piece: background, label and icon.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Designer] public Graphic? targetGraphic;
    [Designer] public ColorBlock colors = ColorBlock.defaultColorBlock;
    [Designer] public bool tintChildren = true;
    /// <summary>Scale while held down (1 = no press animation).</summary>
    [Designer] public float pressedScale = 1f;
    [Designer] bool m_Interactable = true;

    internal Color currentTint = Color.white;
    int pointersDown, pointersInside;

    /// <summary>A control that is not interactable looks disabled and ignores presses and clicks.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value) pointersDown = 0;
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => m_Interactable && UiTraversal.GroupsAllowInteraction(gameObject);

    protected bool isPointerDown => pointersDown > 0;
    protected bool isPointerInside => pointersInside > 0;

    /// <summary>True while a finger holds the control down over it.</summary>
    public bool isPressed => isPointerDown && isPointerInside && IsInteractable();

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        currentTint = StateColor();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        pointersDown = pointersInside = 0;
        currentTint = Color.white;
        if (targetGraphic.IsAlive()) targetGraphic!.stateTint = Color.white;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.feedbackScale = 1f;
    }

    Color StateColor()
    {
        var c = !IsInteractable() ? colors.disabledColor : isPressed ? colors.pressedColor : colors.normalColor;
        return c * colors.colorMultiplier;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        var target = StateColor();
        currentTint = colors.fadeDuration <= 0f ? target : Color.Lerp(currentTint, target, dt / colors.fadeDuration + 1e-3f);
        if (MaxDiff(currentTint, target) < 0.004f) currentTint = target;
        ApplyTint();

        var rt = GetComponent<RectTransform>();
        if (rt != null)
        {
            float goal = isPressed ? pressedScale : 1f;
            float k = 1f - MathF.Exp(-dt / 0.045f);
            rt.feedbackScale += (goal - rt.feedbackScale) * k;
            if (MathF.Abs(rt.feedbackScale - goal) < 1e-3f) rt.feedbackScale = goal;
        }
    }

    static float MaxDiff(Color a, Color b) =>
        MathF.Max(MathF.Max(MathF.Abs(a.r - b.r), MathF.Abs(a.g - b.g)), MathF.Max(MathF.Abs(a.b - b.b), MathF.Abs(a.a - b.a)));

    void ApplyTint()
    {
        var g = targetGraphic;
        if (!g.IsAlive()) return;
        // Inside the subtree the walk already tints it; tinting it here too would count twice.
        bool coveredBySubtree = tintChildren && g!.transform.IsChildOf(transform);
        g!.stateTint = coveredBySubtree ? Color.white : currentTint;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) pointersDown++;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (pointersDown > 0) pointersDown--;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => pointersInside++;

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (pointersInside > 0) pointersInside--;
    }
}

/// <summary>A control that calls <see cref="onClick"/> when tapped: pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    public Button() => pressedScale = 0.94f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
