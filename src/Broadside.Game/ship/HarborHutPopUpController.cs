/*
 * Reverses the main camera's view direction each frame, so the sign's angle does not depend on
 * where it stands.
 */
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Ship;

/// <summary>A hut's floating sign, always squarely facing the camera.</summary>
public sealed class HarborHutPopUpController : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var forward = -cam.transform.forward;
        // A near-zero vector gives no direction to look along.
        if (forward.LengthSquared() > 1e-8f) transform.rotation = Rotation.LookRotation(forward);
    }
}
