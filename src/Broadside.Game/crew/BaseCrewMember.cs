using Broadside.Engine.Scenes;

namespace Broadside.Game.Crew;

/// <summary>Base of every crew role: a character that walks the ship, idles at its spots and works.</summary>
public abstract class BaseCrewMember : Behaviour
{
}
