using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Color = Broadside.Engine.Color;

namespace Broadside.RenderBench;

/// <summary>
/// A handful of objects around the ship's place, under the default view (no camera) or from a
/// camera off the starboard quarter, to look at the toon bands, outlines, transparency, a mirrored
/// part, a texture, a line, and fog far out.
/// </summary>
internal static class Showcase
{
    public static void Build(Scene scene, bool quarterView)
    {
        if (quarterView)
        {
            var cam = new GameObject("Camera").AddComponent<Broadside.Engine.Cameras.Camera>();
            cam.transform.position = new Vector3(14, 9, -8);
            cam.transform.LookAt(new Vector3(0, 1.5f, 9));
        }
        var wood = ToonProperties.NewMaterial("Wood", new Color(0.66f, 0.42f, 0.22f));
        var sail = ToonProperties.NewMaterial("Sail", new Color(0.96f, 0.92f, 0.8f));
        var red = ToonProperties.NewMaterial("Red", new Color(0.85f, 0.18f, 0.14f));
        var stone = ToonProperties.NewMaterial("Stone", new Color(0.55f, 0.55f, 0.6f));
        var sand = ToonProperties.NewMaterial("Sand", new Color(0.95f, 0.85f, 0.55f));
        var glass = ToonProperties.NewMaterial("Glass", new Color(0.5f, 0.85f, 1f), transparent: true);
        glass.SetFloat(ToonProperties.Alpha, 0.45f);

        // A little hull: a box with a squashed cone for a bow, a mast, a sail and a crow's nest.
        Part("Hull", Primitives.Box(new Vector3(5, 1.6f, 12)), wood, new Vector3(0, 0.6f, 4));
        Part("Bow", Primitives.Cone(1.8f, 3f, 8), wood, new Vector3(0, 0.6f, 11.5f), Rotation.Euler(90, 0, 0), new Vector3(1.4f, 1f, 0.5f));
        Part("Mast", Primitives.Cylinder(0.2f, 8f), wood, new Vector3(0, 5, 5));
        Part("Sail", Primitives.Box(new Vector3(4, 3.5f, 0.1f)), sail, new Vector3(0, 5.5f, 5.3f));
        Part("Nest", Primitives.Capsule(0.6f, 1.6f), red, new Vector3(0, 9, 5), Rotation.Euler(0, 0, 90));

        // Round things side by side ahead of the bow: the bands should read on each.
        Part("Ball", Primitives.Sphere(1f, 12), red, new Vector3(-5, 1, 17));
        Part("Barrel", Primitives.Cylinder(0.8f, 1.6f), wood, new Vector3(5, 0.8f, 16));
        Part("Buoy", Primitives.Capsule(0.6f, 2.4f), sail, new Vector3(-1.5f, 1.2f, 19));
        Part("Cone", Primitives.Cone(1f, 2f), red, new Vector3(2, 1f, 21));
        // A mirrored, squashed crate: its faces must still face out and its light match the others.
        Part("Mirrored", Primitives.Box(new Vector3(1.5f, 1.5f, 1.5f)), stone, new Vector3(7, 0.75f, 11), Rotation.Euler(0, 30, 0), new Vector3(-1, 0.7f, 1.4f));

        // A see-through crate in front of the hull, and one pulsing white.
        Part("Glass", Primitives.Box(new Vector3(2, 2, 2)), glass, new Vector3(-2.5f, 1, -3.2f));
        var flash = Part("Flash", Primitives.Box(new Vector3(1.2f, 1.2f, 1.2f)), stone, new Vector3(2.5f, 0.6f, -2));
        var block = new MaterialPropertyBlock();
        block.SetFloat(ToonProperties.Pulse, 0.6f);
        block.SetColor(ToonProperties.PulseColor, Color.white);
        flash.SetPropertyBlock(block);

        // A checkered crate through the texture slot.
        var check = new Texture2D(8, 8, "Check") { bilinear = false };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) check.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : new Color(0.3f, 0.3f, 0.3f));
        check.Apply();
        var crate = ToonProperties.NewMaterial("Checked", new Color(1f, 0.8f, 0.6f));
        crate.SetTexture(ToonProperties.Texture, check);
        Part("Crate", Primitives.Box(new Vector3(1.5f, 1.5f, 1.5f)), crate, new Vector3(-6, 0.75f, 11), Rotation.Euler(0, 30, 0));

        // Islands far out, into the fog, and a rock half under water.
        for (int i = 0; i < 4; i++)
        {
            float z = 60 + i * 50;
            Part("Island " + i, Primitives.Cylinder(9f, 2f, 12), sand, new Vector3(i % 2 == 0 ? -25 : 28, 0.4f, z));
            Part("Rock " + i, Primitives.Cone(5f, 9f, 8), stone, new Vector3(i % 2 == 0 ? -22 : 25, 4, z + 2));
        }
        Part("Sunken", Primitives.Box(new Vector3(3, 3, 3)), stone, new Vector3(-9, -1.2f, 14));

        // An aim line arcing off to starboard.
        var line = new GameObject("Aim").AddComponent<LineRenderer>();
        line.positionCount = 16;
        for (int i = 0; i < 16; i++)
        {
            float t = i / 15f;
            line.SetPosition(i, new Vector3(3 + t * 14, 2 + 6 * t * (1 - t) * 2, 2 + t * 10));
        }
        line.startWidth = 0.35f;
        line.endWidth = 0.1f;
        line.startColor = new Color(1f, 0.9f, 0.3f, 1f);
        line.endColor = new Color(1f, 0.4f, 0.1f, 0.3f);
        line.sharedMaterial = ToonProperties.NewMaterial("Line", Color.white, transparent: true);
    }

    static MeshRenderer Part(string name, Mesh mesh, Material material, Vector3 at, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        go.transform.localScale = scale ?? Vector3.One;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = material;
        return mr;
    }
}
