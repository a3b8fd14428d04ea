/*
 * Builds the splash screen under a single canvas: backdrop, title, tagline, progress bar and a
 * clear fader. Build makes them through UiFactory and two private helpers, then hands the bar's
 * fill and the fader to a SplashScreenController on the canvas object. It only sets up the
 * starting state; moving the bar is left to the components attached at the end.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Content.Scenes;

/// <summary>The splash: the game's name over a night sea and a five-second fill bar.</summary>
internal static class StartupScene
{
    public static readonly Color Background = Color.FromBytes(16, 42, 67);
    public static readonly Color BarBack = Color.FromBytes(8, 22, 38);
    public static readonly Color BarFill = Color.FromBytes(255, 196, 61);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("Splash Canvas").gameObject;
        var root = canvas.transform;
        FullScreen("Background", root, Background);
        Label("Title", root, "BROADSIDE", 150, Color.FromBytes(255, 244, 214), new Vector2(0.5f, 0.62f), new Vector2(1000, 200))
            .outlineColor = Color.FromBytes(6, 16, 28);
        Label("Tagline", root, "Pirates of the endless sea", 54, Color.FromBytes(160, 205, 230), new Vector2(0.5f, 0.55f), new Vector2(1000, 80));

        var back = UiFactory.Image("Bar Back", root, BarBack, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(720, 56), 28);
        back.rectTransform!.pivot = new Vector2(0.5f); // centred on its anchor
        // The zero size is only a placeholder, since Stretch sets the real one. An 8 unit margin
        // inside the 720 by 56 back leaves 704 by 40, so 20 is half the fill's height just as 28
        // is half the back's.
        var fill = UiFactory.Image("Bar Fill", back.transform, BarFill, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, 20);
        fill.rectTransform!.Stretch(8f);
        fill.type = Image.Type.Filled;

        // Alpha 0 keeps the full-screen fader from hiding the splash until its colour is changed.
        var fader = FullScreen("Fader", root, Color.black.WithAlpha(0f));

        var splash = canvas.AddComponent<SplashScreenController>();
        splash.fillImage = fill;
        splash.fader = fader;
        canvas.AddComponent<SplashSceneLoader>();
    }

    static Image FullScreen(string name, Transform parent, Color color)
    {
        var img = UiFactory.Image(name, parent, color, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        img.rectTransform!.Stretch();
        return img;
    }

    /// <summary>A text box centred on its anchor.</summary>
    static Text Label(string name, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 box)
    {
        var rect = UiFactory.Rect(name, parent, anchor, Vector2.Zero, box);
        rect.pivot = new Vector2(0.5f);
        var t = rect.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        return t;
    }
}
