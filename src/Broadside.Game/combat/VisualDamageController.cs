using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>Staged damage meshes, light to heavy; used on both ships.</summary>
public sealed class VisualDamageController : Behaviour
{
    [Designer] public GameObject[] meshes = [];
    public int level = -1;

    public void LevelUp() { }
    public void ResetVisual() => level = -1;
}
