/*
 * Creates interface objects and lays them out in the same call. Image and Text each make a new
 * object and pass it to Rect, which parents and places it, while FullScreen is an Image anchored
 * to opposite corners of its parent. Canvas makes the root such objects can hang from.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Game.Content.Scenes;

/// <summary>Small helpers for laying out interface objects in code.</summary>
internal static class UiBuilder
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        // Taps reach an interface only through an event system.
        UiFactory.EnsureEventSystem();
        return go;
    }

    /// <summary>
    /// Anchors are fractions of the parent, and size is added to the span between them. In a parent
    /// 1000 wide, anchors at 0.25 and 0.75 with a width of 20 give 520; equal anchors give just 20.
    /// </summary>
    public static RectTransform Rect(GameObject go, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Image(string name, Transform parent, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        Rect(go, parent, anchorMin, anchorMax, position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Image FullScreen(string name, Transform parent, Color color)
    {
        var img = Image(name, parent, color, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return img;
    }

    /// <summary>
    /// One anchor serves as both minimum and maximum, so box is the full size whatever the parent
    /// measures.
    /// </summary>
    public static Text Text(string name, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name);
        Rect(go, parent, anchor, anchor, position, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        return t;
    }
}
