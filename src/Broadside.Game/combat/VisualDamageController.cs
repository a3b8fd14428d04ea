using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>Staged damage meshes, light to heavy; used on both ships.</summary>
public sealed class VisualDamageController : Behaviour
{
    // A turn only for looks: its own stream, so dressing a ship never shifts the game's own draws.
    static readonly RandomSource looks = new(7919);

    [Designer] public GameObject[] meshes = [];
    public int level = -1;

    protected override void Awake()
    {
        // A random turn, so neighbouring zones do not show the same wreckage.
        transform.localRotation = Rotation.Euler(0f, looks.Range(0f, 360f), 0f);
        ResetVisual();
    }

    public void LevelUp()
    {
        if (meshes.Length == 0) return;
        level = Math.Min(level + 1, meshes.Length - 1);
        Show();
    }

    public void ResetVisual()
    {
        level = -1;
        Show();
    }

    void Show()
    {
        for (int i = 0; i < meshes.Length; i++)
            if (meshes[i] != null) meshes[i].SetActive(i == level);
    }
}
