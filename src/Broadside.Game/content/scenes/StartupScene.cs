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
        var canvas = UiBuilder.Canvas("Splash Canvas");
        var root = canvas.transform;
        UiBuilder.FullScreen("Background", root, Background);
        UiBuilder.Text("Title", root, "BROADSIDE", 150, Color.FromBytes(255, 244, 214),
            new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1000, 200)).outlineColor = Color.FromBytes(6, 16, 28);
        UiBuilder.Text("Tagline", root, "Pirates of the endless sea", 54, Color.FromBytes(160, 205, 230),
            new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1000, 80));

        var anchor = new Vector2(0.5f, 0.2f);
        var back = UiBuilder.Image("Bar Back", root, BarBack, anchor, anchor, Vector2.Zero, new Vector2(720, 56));
        back.cornerRadius = 28;
        var fill = UiBuilder.Image("Bar Fill", back.transform, BarFill, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16, -16));
        fill.type = Image.Type.Filled;
        fill.cornerRadius = 20;

        var fader = UiBuilder.FullScreen("Fader", root, Color.black.WithAlpha(0f));

        var splash = canvas.AddComponent<SplashScreenController>();
        splash.fillImage = fill;
        splash.fader = fader;
        canvas.AddComponent<SplashSceneLoader>();
    }
}
