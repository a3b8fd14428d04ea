using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>
/// Something a character holds only while an animation uses it. The character's
/// <see cref="PropController"/> shows and hides it when states carrying a
/// <see cref="PropBehaviour"/> of the same type are entered and left.
/// </summary>
public abstract class BaseProp : Behaviour
{
    public enum PropType { Bottle = 0, Mug = 1, Hammer = 2, Broom = 3, Rug = 4, Shovel = 5, Telescope = 6, Pan = 7 }

    [Designer] public PropType propType;

    /// <summary>Whether the prop was last shown.</summary>
    public bool isShown { get; protected set; }

    /// <summary>Props are hidden until a state asks for them.</summary>
    protected override void Start()
    {
        // A prop kept inactive wakes only when it is first shown: that showing must stand.
        if (!isShown) Disable();
    }

    public abstract void Enable();
    public abstract void Disable();
}
