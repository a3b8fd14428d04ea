using System.Numerics;
using Broadside.Engine.Scenes;
using Raylib_cs;

namespace Broadside.Desktop.Rendering;

/// <summary>Draws the world: for now the sky and the open sea around the ship's place at the origin.</summary>
public sealed class SceneRenderer
{
    static readonly Raylib_cs.Color SkyTop = new(92, 170, 230, 255);
    static readonly Raylib_cs.Color SkyHorizon = new(200, 232, 248, 255);
    static readonly Raylib_cs.Color Sea = new(38, 196, 200, 255);
    static readonly Raylib_cs.Color SeaFar = new(120, 214, 222, 255);

    Camera3D camera = new()
    {
        Position = new Vector3(0f, 12f, -16f),
        Target = new Vector3(0f, 0f, 20f),
        Up = Vector3.UnitY,
        FovY = 50f,
        Projection = CameraProjection.Perspective,
    };

    public void Draw(Runtime runtime)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(SkyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2, SkyTop, SkyHorizon);

        Raylib.BeginMode3D(camera);
        // A far band paler than the near water reads as distance until fog arrives.
        Raylib.DrawPlane(new Vector3(0f, -0.01f, 0f), new Vector2(4000f, 4000f), SeaFar);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(400f, 400f), Sea);
        Raylib.EndMode3D();
    }
}
