using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Desktop.Rendering;

/// <summary>Draws the engine's particle emitters as camera-facing quads.</summary>
public sealed class ParticlePainter : IDisposable
{
    /// <summary>Called by the scene renderer after the opaque pass with the frame's matrices (row vectors).</summary>
    public void Draw(Runtime runtime, Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition) { }

    public void Dispose() { }
}
