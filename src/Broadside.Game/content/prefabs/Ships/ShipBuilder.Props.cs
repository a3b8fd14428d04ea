/*
 * Adds a single prop to a deck: its shapes go into the mesh shared by everything on that level,
 * and kinds that block the way also get obstacles. PlaceProp chooses by kind and passes crates and
 * barrels to two helpers that only draw. Obstacles are therefore sized separately beside the
 * drawing calls, and a change to one needs a matching change to the other.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- props -----------------------------------------------------------------------------

    void PlaceProp(Prop p)
    {
        var mesh = levelMesh[p.at.level];
        var at = new Vector3(p.at.x, Y(p.at.level), p.at.z);
        var turn = Rotation.Euler(0f, p.at.yaw, 0f);
        // Offsets are turned by the prop's yaw before being moved to its place, so grouped parts
        // keep their spacing at any heading.
        Vector3 Turned(Vector3 v) => at + Vector3.Transform(v, turn);
        switch (p.kind)
        {
            case PropKind.Crate:
                Crate(mesh, Turned(new Vector3(0f, 0.4f, 0f)), p.at.yaw, 0.8f);
                ObstacleBox(at + new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.8f, 0.9f));
                break;
            case PropKind.CrateStack:
                Crate(mesh, Turned(new Vector3(-0.42f, 0.4f, 0f)), p.at.yaw, 0.8f);
                Crate(mesh, Turned(new Vector3(0.42f, 0.35f, 0.05f)), p.at.yaw + 8f, 0.7f);
                // Rests on the larger crate, whose top is at 0.8; adding half of 0.6 puts this
                // centre at 1.1.
                Crate(mesh, Turned(new Vector3(-0.3f, 1.1f, 0f)), p.at.yaw + 20f, 0.6f);
                // Stacks stand square to the ship or across it.
                bool across = MathF.Abs(MathF.Sin(p.at.yaw * Mathf.Deg2Rad)) > 0.7f;
                // The box is passed without a yaw, so its sides are swapped instead: yaw 90 gives
                // a sine of 1 and puts the 1.7 along Z, yaw 0 leaves it along X.
                ObstacleBox(at + new Vector3(0f, 0.4f, 0f), across ? new Vector3(0.9f, 0.8f, 1.7f) : new Vector3(1.7f, 0.8f, 0.9f));
                break;
            case PropKind.Barrel:
                Barrel(mesh, at);
                Obstacle(at + new Vector3(0f, 0.45f, 0f), 0.38f);
                break;
            case PropKind.Barrels:
                Barrel(mesh, Turned(new Vector3(-0.38f, 0f, 0f)));
                Barrel(mesh, Turned(new Vector3(0.38f, 0f, 0.05f)));
                Obstacle(Turned(new Vector3(-0.38f, 0.45f, 0f)), 0.38f);
                Obstacle(Turned(new Vector3(0.38f, 0.45f, 0.05f)), 0.38f);
                break;
            // Only drawn, with no obstacle added.
            case PropKind.Coil:
                mesh.Cylinder(at + new Vector3(0f, 0.07f, 0f), 0.36f, 0.14f, c.coil, Quaternion.Identity, 10);
                mesh.Cylinder(at + new Vector3(0f, 0.08f, 0f), 0.15f, 0.15f, c.rope, Quaternion.Identity, 8);
                break;
        }
    }

    void Crate(ShipMesh mesh, Vector3 centre, float yaw, float size)
    {
        mesh.Box(centre, new Vector3(size, size, size), c.crate, yaw);
        // Each band ends at 0.49 of the size from the centre, just short of the crate's top or
        // bottom face, and stands out 0.02 at the sides.
        mesh.Box(centre + new Vector3(0f, size * 0.42f, 0f), new Vector3(size + 0.04f, size * 0.14f, size + 0.04f), c.crateBand, yaw);
        mesh.Box(centre - new Vector3(0f, size * 0.42f, 0f), new Vector3(size + 0.04f, size * 0.14f, size + 0.04f), c.crateBand, yaw);
    }

    void Barrel(ShipMesh mesh, Vector3 foot)
    {
        mesh.Post(foot, 0.34f, 0.9f, c.barrel, 10);
        foreach (float y in new[] { 0.2f, 0.7f })
            mesh.Cylinder(foot + new Vector3(0f, y, 0f), 0.355f, 0.07f, c.hoop, Quaternion.Identity, 10);
    }
}
