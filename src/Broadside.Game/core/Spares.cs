using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>Copies a template keeps for reuse: a put-away one comes back before a new copy is made.</summary>
public static class Spares
{
    /// <summary>A kept copy moved to the place, or a new copy of <paramref name="template"/> there; <paramref name="made"/> says which.</summary>
    public static T Take<T>(Stack<T> kept, T template, Vector3 position, Quaternion rotation, out bool made) where T : Component
    {
        made = !kept.TryPop(out var copy);
        if (made) return SceneObject.Instantiate(template, position, rotation);
        copy!.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }
}
