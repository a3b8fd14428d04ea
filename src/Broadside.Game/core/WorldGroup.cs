using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>
/// A bare container in the moving world (nothing of its own to show) that keeps its place in the anchor's frame when the world is
/// re-based: its children are carried instead. A playlist is one: its encounters are placed one by
/// one, so the playlist keeps its place and placing stays precise however long the ship has sailed.
/// </summary>
public sealed class WorldGroup : Behaviour
{
}
