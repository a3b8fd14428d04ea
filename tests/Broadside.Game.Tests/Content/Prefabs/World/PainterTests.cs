using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs.World;

namespace Broadside.Game.Tests.Content.Prefabs.World;

public class PainterTests
{
    /// <summary>
    /// Tiled scenery bakes one mesh for each square the parts' middles fall in, by where they stand in
    /// the painter's frame (a sub-frame's parts included), keeping every triangle and colour; untiled, one mesh.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(8f, 3)]
    public void Tiled_scenery_bakes_a_mesh_for_each_square_it_covers(float tile, int meshes)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Paint", _ => { })]);
        var p = new Painter(tile);
        var box = Primitives.Box(Vector3.One);
        p.Box(Vector3.One, new Vector3(1f, 0f, 1f), Color.white);
        p.Box(Vector3.One, new Vector3(6f, 0f, 7f), Color.white);       // the same square
        p.Box(Vector3.One, new Vector3(9f, 0f, 1f), Palette.Red);       // the next one along x
        // Drawn at -2 in a sub-frame at 12 along z: stands at 10, in the next square along z.
        p.At(new Vector3(0f, 0f, 12f)).Box(Vector3.One, new Vector3(1f, 0f, -2f), Palette.Gold);

        var root = p.Emit("Scenery", new GameObject("Harbor").transform);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(meshes, renderers.Length);
        Assert.Equal(4 * box.triangleCount, p.triangleCount);
        Assert.Equal(4 * box.triangleCount, renderers.Sum(r => r.mesh!.triangleCount));

        if (tile <= 0f) return;
        var byMiddle = renderers.Select(r => r.mesh!).ToDictionary(m => (MathF.Round(m.bounds.center.X, 2), MathF.Round(m.bounds.center.Z, 2)));
        Assert.Equal(2 * box.triangleCount, byMiddle[(3.5f, 4f)].triangleCount);
        Assert.Equal(Palette.Red, byMiddle[(9f, 1f)].colors[0]);
        Assert.Equal(Palette.Gold, byMiddle[(1f, 10f)].colors[0]);
    }
}
