using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>Positions in the moving world's frame: the only frame in which world objects keep still.</summary>
public static class WorldTransformExtensions
{
    /// <summary>How far ahead of the ship encounters and the harbor are placed.</summary>
    public const float PlacementDistance = 70f;

    static Transform Anchor => WorldTransform.instance?.positionTarget
        ?? throw new InvalidOperationException("There is no world anchor in this scene.");

    public static Vector3 GetWorldLocalPosition(this Transform transform) => Anchor.InverseTransformPoint(transform.position);

    public static void SetWorldLocalPosition(this Transform transform, Vector3 anchorPoint) =>
        transform.position = Anchor.TransformPoint(anchorPoint);

    /// <summary>
    /// Puts the object 70 units ahead of <paramref name="ship"/> along the anchor's forward axis,
    /// keeping its own sideways and vertical offsets in the anchor's frame.
    /// </summary>
    public static void PlaceTransformInFrontOf(this Transform transform, Transform ship)
    {
        float s = ship.GetWorldLocalPosition().Z;
        var p = transform.GetWorldLocalPosition();
        transform.SetWorldLocalPosition(new Vector3(p.X, p.Y, s + PlacementDistance));
    }

    /// <summary>Puts the object 70 units ahead of the player ship (the ship manager's own object).</summary>
    public static void PlaceTransformInFrontOfShip(this Transform transform)
    {
        var ship = Ship.PlayerShipManager.instance;
        if (ship == null) return;
        transform.PlaceTransformInFrontOf(ship.transform);
    }
}
