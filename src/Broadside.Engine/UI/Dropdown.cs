/*
 * Holds a chosen index, shows its text in a caption and builds the open list anew on each Show.
 * Show creates a clear blocker under the root canvas and, one sorting step above it, the list
 * under this control with a button per option. A button sets the value and hides the list; a touch
 * on the blocker reaches Closer, which only hides it. Hide destroys both objects, and the list
 * reference itself serves as the open state.
 */
using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>
/// Picks one of a list of options. A tap opens the list below the control (above it when there
/// is no room) over everything else; a tap on an option picks it, a tap anywhere else closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    }

    public sealed class DropdownEvent : UIEvent<int> { }

    [Designer] public Text? captionText;
    [Designer] public List<OptionData> options = new();
    [Designer] public float itemHeight = 80f;
    [Designer] public float fontSize = 40f;
    [Designer] public Color listColor = Color.FromBytes(14, 26, 40, 250);
    [Designer] public Color selectedColor = Color.FromBytes(40, 84, 130);
    [Designer] public Color textColor = Color.white;
    /// <summary>Sorting order of the open list; the catcher of outside taps sits just below it.</summary>
    [Designer] public int listSortingOrder = 30000;
    /// <summary>
    /// Can lie outside the options, as that list is public and may change without Set running;
    /// RefreshShownValue therefore clamps again when it reads.
    /// </summary>
    [Designer] int m_Value;

    public DropdownEvent onValueChanged { get; set; } = new();

    GameObject? list, blocker;

    public int value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    public bool isExpanded => list.IsAlive();

    /// <summary>
    /// With 3 options, 5 becomes 2 and -1 becomes 0; with none the result is 0. Index and caption
    /// are updated before the event, so listeners see the new state, and picking the current option
    /// raises nothing.
    /// </summary>
    void Set(int input, bool notify)
    {
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        bool changed = v != m_Value;
        m_Value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count == 0 ? "" : options[Math.Clamp(m_Value, 0, options.Count - 1)].text;
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    /// <summary>
    /// The blocker sits under the root canvas, not under this object, so without Hide it would
    /// outlive the control's disabling and go on catching touches.
    /// </summary>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>
    /// Does nothing when already open, when inactive, or when no canvas lies above.
    /// </summary>
    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled) return;
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root == null) return;

        blocker = UiFactory.Stretched("Blocker", root.transform).gameObject;
        var blockCanvas = blocker.AddComponent<Canvas>();
        // A nested canvas gets its own place in the draw order only with this set; otherwise the
        // sorting order below would have no effect.
        blockCanvas.overrideSorting = true;
        blockCanvas.sortingOrder = listSortingOrder - 1;
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Closer>().dropdown = this;

        const float pad = 8f;
        // Three options at the default height give 3 * 80 + 16 = 256 units.
        float height = options.Count * itemHeight + 2f * pad;
        var listRect = UiFactory.Stretched("Dropdown List", transform);
        // Anchored along the control's bottom edge with the pivot at the top, so the list hangs 6
        // units below at the control's width.
        listRect.anchorMin = Vector2.Zero;
        listRect.anchorMax = new Vector2(1f, 0f);
        listRect.pivot = new Vector2(0.5f, 1f);
        listRect.anchoredPosition = new Vector2(0f, -6f);
        listRect.sizeDelta = new Vector2(0f, height);
        list = listRect.gameObject;
        var listCanvas = list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = listSortingOrder;
        var back = list.AddComponent<Image>();
        back.color = listColor;
        back.cornerRadius = 16f;

        // No room below: open upwards instead.
        Span<Vector2> corners = stackalloc Vector2[4];
        // Measured after the size and anchors are set, in screen pixels with y up, so a negative y
        // is below the screen.
        listRect.GetScreenCorners(corners);
        if (corners[0].Y < 0f)
        {
            listRect.anchorMin = new Vector2(0f, 1f);
            listRect.anchorMax = Vector2.One;
            listRect.pivot = new Vector2(0.5f, 0f);
            listRect.anchoredPosition = new Vector2(0f, 6f);
        }

        for (int i = 0; i < options.Count; i++)
        {
            // Each listener needs its own copy: a for loop shares one i, which would equal
            // options.Count by the time of a tap.
            int index = i;
            var item = UiFactory.Image("Item " + i, list.transform, i == m_Value ? selectedColor : Color.clear,
                new Vector2(0.5f, 1f), new Vector2(0f, -pad - i * itemHeight), new Vector2(0f, itemHeight), 10f);
            var rt = item.rectTransform!;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = Vector2.One;
            rt.pivot = new Vector2(0.5f, 1f);
            // The anchors span the list's width, so a negative width insets the item by pad on
            // each side. Item 2 starts 8 + 2 * 80 = 168 units down.
            rt.sizeDelta = new Vector2(-2f * pad, itemHeight);
            var button = item.gameObject.AddComponent<Button>();
            button.pressedScale = 1f;
            // The value is set first, so onValueChanged listeners run while the list is still
            // open.
            button.onClick.AddListener(() => { value = index; Hide(); });
            var label = UiFactory.Label("Label", item.transform, options[i].text, fontSize, textColor, TextAnchor.MiddleLeft);
            label.rectTransform!.offsetMin = new Vector2(24f, 0f);
            label.rectTransform!.offsetMax = new Vector2(-16f, 0f);
            label.wordWrap = false;
        }
    }

    public void Hide()
    {
        // Deactivating first takes the object out of drawing and touch at once, whenever Destroy
        // takes effect. The checks and the cleared fields make repeated calls harmless.
        if (list.IsAlive()) { list!.SetActive(false); Destroy(list); }
        if (blocker.IsAlive()) { blocker!.SetActive(false); Destroy(blocker); }
        list = blocker = null;
    }

    /// <summary>Closes the list when a tap lands anywhere outside it.</summary>
    sealed class Closer : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// Acts on touch-down and takes the press, so a tap on the control while the list is open
        /// closes it without a click that would reopen it.
        /// </summary>
        public Dropdown? dropdown;
        public void OnPointerDown(PointerEventData eventData) => dropdown?.Hide();
    }
}
