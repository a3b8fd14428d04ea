/*
 * Plays one island visit through the real game scenes and saves a picture at each stage. Run
 * builds a Runtime over an in-memory store and steps it in frames of a sixtieth of a second, so
 * the waits count game time, not wall time, and each wait for a game state has a frame limit.
 * Between waits it moves the captain with Place and saves pictures with Shot, which itself
 * advances the game one frame. The window must already be open, and the stages depend on their
 * order, each starting from the state the last one left.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Desktop.Rendering;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Raylib_cs;

namespace Broadside.RenderBench;

/// <summary>
/// Pictures of an island visit, to look at: the ship stopped with the land in view, a sword
/// fight, a fallen bandit, the chest bursting out, the claim panel, the captain under a palm.
/// The captain is placed by hand (a bench path, not a player's).
/// </summary>
internal static class PlunderTour
{
    /// <summary>Starting the playlist at <paramref name="voyage"/> (a store with that position saved) shows another island.</summary>
    public static int Run(SceneRenderer renderer, string prefix, int width, int height, int voyage = 0)
    {
        var store = new MemoryKeyValueStore();
        // Zero or less leaves the store empty, so the game starts as it does with no save.
        if (voyage > 0)
        {
            store.SetInt(Broadside.Game.Core.SaveDataDeleter.versionKey, 1);
            store.SetInt(VoyageManager.regularVoyageIndexKey, voyage);
        }
        using var runtime = new Runtime(GameBuild.Scenes, store);
        Screen.SetSize(width, height);
        runtime.LoadSceneImmediately(GameBuild.PlayingIndex);
        void Frames(int n) { for (int f = 0; f < n; f++) runtime.Frame(1f / 60f); }
        Frames(600);
        Broadside.Game.Core.GameManager.instance?.StartGame();
        var ship = PlayerShipManager.instance!;
        for (int f = 0; f < 60 * 60 && ship.movementState != PlayerShipManager.ShipMovementState.IdleAtHarbor; f++) runtime.Frame(1f / 60f);
        ship.activeShip!.GetComponentInChildren<SailAreaController>()!.OnTapContinue();
        // Waits up to 7200 frames, two minutes of game time, for the island's objects, the
        // Plundering state and at least one bandit. If no bandit has appeared by then, First below
        // throws.
        for (int f = 0; f < 60 * 120 && (ship.activePlunder?.clonedHolder == null || ship.movementState != PlayerShipManager.ShipMovementState.Plundering || Bandits(ship).Length == 0); f++)
            runtime.Frame(1f / 60f);
        Frames(90);
        Shot(runtime, renderer, prefix + "-stopped.png");

        var captain = PlayerController.instance!;
        var bandit = Bandits(ship).OrderBy(b => MathF.Abs(b.transform.position.X)).First();
        // Onto the land beside the bandit, facing it.
        var at = bandit.transform.position + Vector3.Normalize(new Vector3(-bandit.transform.position.X, 0f, 0f)) * 2f;
        // The spot is two units from the bandit towards x = 0: a bandit at x = 9 gives x = 7,
        // before Place projects it.
        Place(captain, at, bandit.transform.position);
        Frames(150);
        Shot(runtime, renderer, prefix + "-fight.png");
        for (int f = 0; f < 60 * 20 && !bandit.isDead; f++) runtime.Frame(1f / 60f);
        Frames(75);
        Shot(runtime, renderer, prefix + "-ragdoll.png");

        // Dealing maxHealth covers whatever health is left, even if the fight above ran out of
        // frames.
        foreach (var b in Bandits(ship)) b.TakeDamage(b.maxHealth, b.transform.position + Vector3.UnitX);
        var cross = ship.activePlunder!.clonedHolder!.GetComponentsInChildren<TreasureCrossController>()
            .OrderBy(c => MathF.Abs(c.transform.position.X)).First();
        Place(captain, cross.transform.position, cross.transform.position + Vector3.UnitZ);
        Frames(60);
        cross.OnTapInteraction();
        // Stops on the frame the chest spawns, so the next 30 frames time the picture from the
        // burst and not from the tap.
        for (int f = 0; f < 60 * 6 && !cross.chestSpawned; f++) runtime.Frame(1f / 60f);
        Frames(30);
        Shot(runtime, renderer, prefix + "-chest.png");
        Frames(150);
        Shot(runtime, renderer, prefix + "-claim.png");
        Span<Vector2> corners = stackalloc Vector2[4];
        cross.panelHolder!.GetScreenCorners(corners);
        Console.WriteLine($"claim panel: text [{cross.regularText?.text}] same {ReferenceEquals(cross.regularText, cross.regularButton!.GetComponentInChildren<Broadside.Engine.UI.Text>())} cradle {cross.canvasCradle!.activeInHierarchy}, alpha {cross.canvasVisibility!.canvas!.alpha}, corners {corners[0]} {corners[2]}");

        // Where a crown stands between the camera and him: along the view ray through the crown, on the ground.
        var fader = ship.activePlunder!.clonedHolder!.GetComponentsInChildren<Broadside.Game.Presentation.CanopyFader>()
            .OrderBy(f => MathF.Abs(f.transform.parent!.TransformPoint(f.centre).X)).First();
        var crown = fader.transform.parent!.TransformPoint(fader.centre);
        // Moving the captain can move the camera and so the ray; each pass aims again from the new
        // eye position.
        for (int k = 0; k < 3; k++)
        {
            var eye = Broadside.Game.Presentation.CameraManager.instance!.mainCam!.transform.position;
            var dir = Vector3.Normalize(crown - eye);
            float ground = captain.transform.position.Y + 1f;
            // Follows the ray from the crown to one unit above the captain's height. With the
            // crown at 6, ground at 2 and dir.Y at -0.5, that is 8 units along dir.
            var under = crown + dir * ((ground - crown.Y) / dir.Y);
            Place(captain, under, under + Vector3.UnitZ);
            Frames(40);
        }
        Console.WriteLine($"crown covering the captain: {fader.covering}, alpha {fader.alpha:0.00}");
        Shot(runtime, renderer, prefix + "-palm.png");
        return 0;
    }

    /// <summary>
    /// Empty until the plunder and its holder exist, so the wait loop can test Length from its
    /// first frame.
    /// </summary>
    static BanditUnit[] Bandits(PlayerShipManager ship) =>
        ship.activePlunder?.clonedHolder?.GetComponentsInChildren<BanditUnit>() ?? [];

    static void Place(PlayerController captain, Vector3 at, Vector3 facing)
    {
        captain.onPlunder = true;
        var walkable = WalkableAreaManager.instance;
        if (walkable != null) at = walkable.ProjectToNavigationMesh(at);
        captain.agent!.Warp(at);
        var d = facing - at;
        d.Y = 0f;
        // Within 0.01 units on the level there is no direction to normalise, so he keeps his
        // rotation.
        if (d.LengthSquared() < 1e-4f || captain.mover == null) return;
        // Target and current are set together, leaving no turn still to be made.
        captain.mover.targetRot = captain.mover.currentRot = Rotation.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    static UiPainter? ui;

    static void Shot(Runtime runtime, SceneRenderer renderer, string path)
    {
        runtime.Frame(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        (ui ??= new UiPainter()).Draw(runtime);
        // Raylib batches its drawing, so what is still queued must be flushed before the screen is
        // read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        var s = renderer.LastFrame;
        Console.WriteLine($"Saved {Path.GetFullPath(path)}: {s.triangles} triangles, {s.drawCalls} draw calls");
    }
}
