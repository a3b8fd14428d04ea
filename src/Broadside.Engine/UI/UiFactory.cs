using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>Builds common interface pieces in code with tidy defaults; everything returned can be adjusted after.</summary>
public static class UiFactory
{
    public static readonly Color PanelColor = Color.FromBytes(20, 34, 52, 235);
    public static readonly Color ButtonColor = Color.FromBytes(255, 196, 61);
    public static readonly Color ButtonTextColor = Color.FromBytes(48, 30, 8);
    public static readonly Color FieldColor = Color.FromBytes(8, 18, 30, 230);

    /// <summary>A screen canvas on the 1080x1920 reference, and an event system if the scene has none yet.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>
    /// A canvas in the world, <paramref name="size"/> canvas units across, each unit
    /// <paramref name="unitSize"/> world units, facing along the object's forward axis.
    /// </summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float unitSize = 0.01f, Transform? parent = null)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<RectTransform>().sizeDelta = size;
        go.transform.localScale = new Vector3(unitSize, unitSize, unitSize);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        EnsureEventSystem();
        return canvas;
    }

    public static EventSystem EnsureEventSystem()
    {
        var found = SceneObject.FindObjectOfType<EventSystem>();
        return found ?? new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>An empty rectangle anchored at one point of its parent (its pivot there too).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    /// <summary>An empty rectangle over the whole parent, inset by a margin.</summary>
    public static RectTransform Stretched(string name, Transform parent, float margin = 0f)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Stretch(margin);
    }

    public static Image Image(string name, Transform parent, Color color, Vector2 anchor, Vector2 position, Vector2 size, float cornerRadius = 0f)
    {
        var img = Rect(name, parent, anchor, position, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded panel; a canvas group on it lets the whole panel fade and stop taking touches.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float cornerRadius = 28f)
    {
        var img = Image(name, parent, color ?? PanelColor, anchor, position, size, cornerRadius);
        img.gameObject.AddComponent<CanvasGroup>();
        return img;
    }

    /// <summary>A sprite kept in proportion within a square of <paramref name="size"/>.</summary>
    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position, float size)
    {
        var img = Image(name, parent, Color.white, anchor, position, new Vector2(size));
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Text over the whole parent, inset by a margin.</summary>
    public static Text Label(string name, Transform parent, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, float margin = 0f)
    {
        var t = Stretched(name, parent, margin).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred label (rich text allowed, so icons can sit in it).</summary>
    public static Button Button(string name, Transform parent, string label, Action? onClick, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, Color? textColor = null, float fontSize = 52f)
    {
        var img = Image(name, parent, color ?? ButtonColor, anchor, position, size, MathF.Min(size.Y * 0.3f, 36f));
        var button = img.gameObject.AddComponent<Button>();
        Label("Label", img.transform, label, fontSize, textColor ?? ButtonTextColor, TextAnchor.MiddleCenter, 12f);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A horizontal slider: a dark track, a gold fill and a round handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var root = Rect(name, parent, anchor, position, size);
        var track = Image("Track", root.transform, FieldColor, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, size.Y * 0.2f);
        var tr = track.rectTransform!;
        tr.anchorMin = new Vector2(0f, 0.3f);
        tr.anchorMax = new Vector2(1f, 0.7f);
        var fillArea = Stretched("Fill Area", root.transform);
        fillArea.anchorMin = new Vector2(0f, 0.3f);
        fillArea.anchorMax = new Vector2(1f, 0.7f);
        var fill = Image("Fill", fillArea.transform, ButtonColor, Vector2.Zero, Vector2.Zero, Vector2.Zero, size.Y * 0.2f);
        fill.raycastTarget = false;
        var handleArea = Stretched("Handle Area", root.transform);
        var handle = Image("Handle", handleArea.transform, Color.white, Vector2.Zero, Vector2.Zero, new Vector2(size.Y, size.Y), size.Y / 2f);
        handle.rectTransform!.pivot = new Vector2(0.5f);
        // The whole rectangle takes touches, not just the thin track.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;

        var slider = root.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.wholeNumbers = wholeNumbers;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        fill.rectTransform!.sizeDelta = Vector2.Zero;
        handle.rectTransform!.sizeDelta = new Vector2(size.Y, 0f);
        return slider;
    }

    /// <summary>
    /// A drop-down list with a caption; options are added with <see cref="Dropdown.AddOptions"/>.
    /// Its arrow is the sprite named "arrow_down", when the game has one.
    /// </summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 40f)
    {
        var img = Image(name, parent, FieldColor, anchor, position, size, 14f);
        var caption = Label("Label", img.transform, "", fontSize, Color.white, TextAnchor.MiddleLeft, 0f);
        caption.rectTransform!.offsetMin = new Vector2(24f, 0f);
        caption.rectTransform!.offsetMax = new Vector2(-64f, 0f);
        if (SpriteLibrary.Find("arrow_down") is { } arrowSprite)
        {
            var arrow = Icon("Arrow", img.transform, arrowSprite, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), size.Y * 0.5f);
            arrow.rectTransform!.pivot = new Vector2(1f, 0.5f);
        }
        var dropdown = img.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.fontSize = fontSize;
        dropdown.itemHeight = MathF.Max(size.Y, fontSize * 1.8f);
        return dropdown;
    }

    /// <summary>A one-line text box with a greyed placeholder.</summary>
    public static InputField InputField(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string placeholder = "", float fontSize = 40f, InputField.ContentType contentType = UI.InputField.ContentType.Standard)
    {
        var img = Image(name, parent, FieldColor, anchor, position, size, 14f);
        var text = Label("Text", img.transform, "", fontSize, Color.white, TextAnchor.MiddleLeft);
        text.wordWrap = false;
        text.rectTransform!.offsetMin = new Vector2(20f, 0f);
        text.rectTransform!.offsetMax = new Vector2(-20f, 0f);
        var hint = Label("Placeholder", img.transform, placeholder, fontSize, new Color(1f, 1f, 1f, 0.4f), TextAnchor.MiddleLeft);
        hint.wordWrap = false;
        hint.rectTransform!.offsetMin = new Vector2(20f, 0f);
        hint.rectTransform!.offsetMax = new Vector2(-20f, 0f);
        var field = img.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = contentType;
        field.pressedScale = 1f;
        return field;
    }
}
