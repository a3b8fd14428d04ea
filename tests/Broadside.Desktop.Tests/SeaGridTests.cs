/*
 * Checks SeaGrid's culling against its own mesh. The runs from VisibleRuns are spread into one
 * flag per cell, the flagged share is bounded, and each unflagged cell is then sampled to show
 * that none of its points falls inside the camera's view.
 */
using System.Numerics;
using Broadside.Desktop.Rendering;

namespace Broadside.Desktop.Tests;

public class SeaGridTests
{
    static bool InsideView(ViewCamera camera, Vector3 p)
    {
        // A point is inside when x, y and z all lie between -w and w. A w of zero or less is not
        // in front of the camera and is ruled out first.
        var clip = Vector4.Transform(new Vector4(p, 1f), camera.view * camera.projection);
        return clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
    }

    /// <summary>
    /// The sea draws only the cells the view may see: a small share of the grid, and never one
    /// short, wherever the grid is turned or the swell lifts a cell into the view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(30f, 0.5f)]
    [InlineData(0f, 6f)]
    public void Only_cells_out_of_the_view_are_left_out(float yaw, float swell)
    {
        var camera = new ViewCamera();
        camera.Update(540f / 960f);
        var forward = new Vector4(Vector3.Normalize(new Vector3(camera.view.M13, camera.view.M23, camera.view.M33)), 0f);
        var placement = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(SeaGrid.Centre(camera.eye, forward, 0f));
        var runs = new SeaGrid.Run[SeaGrid.Cells];
        int n = SeaGrid.VisibleRuns(placement, swell, camera, runs);

        var drawn = new bool[SeaGrid.Cells * SeaGrid.Cells];
        // Runs count indices, six to a cell: offset 12 with count 18 marks cells 2, 3 and 4.
        foreach (var run in runs.AsSpan(0, n))
            for (int k = run.offset / 6; k < (run.offset + run.count) / 6; k++) drawn[k] = true;
        Assert.InRange(drawn.Count(d => d), 1, drawn.Length / 3);

        var mesh = SeaGrid.Build();
        for (int cell = 0; cell < drawn.Length; cell++)
        {
            if (drawn[cell]) continue;
            // A row has one more vertex than it has cells, so cells and vertices need different
            // strides.
            int j = cell / SeaGrid.Cells, i = cell % SeaGrid.Cells, row = SeaGrid.Cells + 1;
            var a = mesh.vertices[j * row + i];
            var b = mesh.vertices[(j + 1) * row + i + 1];
            for (float u = 0f; u <= 1f; u += 0.25f)
                for (float v = 0f; v <= 1f; v += 0.25f)
                    foreach (float y in new[] { -swell, 0f, swell })
                    {
                        var local = new Vector3(a.X + (b.X - a.X) * u, y, a.Z + (b.Z - a.Z) * v);
                        Assert.False(InsideView(camera, Vector3.Transform(local, placement)), $"cell {i}, {j} shows at {local} but is left out");
                    }
        }
    }
}
