using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Navigation;

public class NavKeptPieceTests
{
    /// <summary>
    /// A ship's deck and a quay beside it with a crate and a bollard, joined by a gangway that
    /// belongs to the quay, as a ship lies docked. The quay hangs at <paramref name="quayAt"/>.
    /// </summary>
    static (NavSurface deck, NavSurface quay) Harbor(NavRig rig, Vector3 quayAt)
    {
        rig.Deck(-3f, 3f, -8f, 8f, top: 2f);
        var quay = rig.AddSurface("Quay");
        quay.transform.position = quayAt;
        rig.Deck(4f, 14f, -8f, 8f, top: 1.4f, under: quay);
        rig.Deck(2.2f, 5f, -0.9f, 0.9f, top: 2f, under: quay).gameObject.name = "Gangway";
        rig.Box(quayAt + new Vector3(8.1f, 2f, 3.3f), new Vector3(1.2f, 1.2f, 1.2f), under: quay.transform).gameObject.name = "Crate";
        var bollard = rig.Cylinder(quayAt + new Vector3(4.6f, 1.9f, -4f), 0.25f, 1f);
        bollard.transform.SetParent(quay.transform, true);
        return (rig.Surface, quay);
    }

    public enum Change { None, CrateMoved, QuayNudged, QuayRolled, GangwayAway }

    static void Apply(NavSurface quay, Change change)
    {
        switch (change)
        {
            case Change.CrateMoved: quay.transform.Find("Crate")!.position += new Vector3(0.5f, 0f, 0f); break;
            case Change.QuayNudged: quay.transform.position += new Vector3(0f, 1e-5f, 0f); break;
            // About as far as the sea's roll leaves a harbor when the ship docks.
            case Change.QuayRolled: quay.transform.rotation = Rotation.Euler(0f, 0f, 1.5e-4f); break;
            case Change.GangwayAway: quay.transform.Find("Gangway")!.GetComponent<NavWalkable>()!.enabled = false; break;
        }
    }

    /// <summary>Nearest points over the deck, the gangway and the quay, and the cells in all.</summary>
    static List<Vector3> Survey()
    {
        var seen = new List<Vector3> { new(NavMesh.cellCount, NavMesh.pieceCount, 0f) };
        for (float x = -3.5f; x <= 14.5f; x += 0.37f)
            for (float z = -8.5f; z <= 8.5f; z += 0.41f)
                seen.Add(NavMesh.SamplePosition(new Vector3(x, 1.8f, z), out var hit, 1.5f, NavMesh.AllAreas) ? hit.position : new Vector3(float.NaN));
        return seen;
    }

    static int[] LinksAt(Vector3 p) => NavMesh.Locate(p, 0.5f, NavMesh.AllAreas, out var at) ? at.tile.link : [];

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.CrateMoved, false)]
    [InlineData(Change.QuayNudged, false)]
    [InlineData(Change.QuayRolled, false)]
    [InlineData(Change.GangwayAway, false)]
    public void A_quay_back_as_it_was_takes_its_piece_back_and_any_change_bakes_it_afresh(Change change, bool keptPiece)
    {
        var quayAt = new Vector3(0f, 0f, 0f);
        List<Vector3> fresh;
        using (var rig = new NavRig())
        {
            var (deck, quay) = Harbor(rig, quayAt);
            Apply(quay, change);
            NavSurface.BuildAll([deck, quay]);
            fresh = Survey();
        }

        using (var rig = new NavRig())
        {
            var (deck, quay) = Harbor(rig, quayAt);
            NavSurface.BuildAll([deck, quay]);
            var docked = LinksAt(new Vector3(0f, 2f, 0f));
            Assert.Equal(1, NavMesh.pieceCount);

            // Casting off: the quay is switched off and the deck baked alone.
            quay.gameObject.SetActive(false);
            NavSurface.BuildAll([deck]);
            Assert.NotSame(docked, LinksAt(new Vector3(0f, 2f, 0f)));

            Apply(quay, change);
            quay.gameObject.SetActive(true);
            NavSurface.BuildAll([deck, quay]);
            Assert.Equal(keptPiece, ReferenceEquals(docked, LinksAt(new Vector3(0f, 2f, 0f))));
            Assert.Equal(fresh, Survey());
        }
    }

    [Fact]
    public void A_switched_off_sea_keeps_its_build_only_while_a_kept_piece_was_baked_from_it()
    {
        // A low hull over a voyage's sea: the ship, the sea and the island bake as one piece.
        using var rig = new NavRig();
        rig.Deck(-3f, 3f, -8f, 8f, top: 0.7f);
        var voyage = new GameObject("Voyage");
        var sea = rig.AddSurface("Sea");
        sea.transform.SetParent(voyage.transform, false);
        rig.Deck(-10f, 10f, -12f, 12f, top: 0f, under: sea, thickness: 0.4f);
        var island = rig.AddSurface("Island");
        island.transform.SetParent(voyage.transform, false);
        rig.Deck(8f, 14f, -5f, 5f, top: 0.5f, under: island);
        NavSurface.BuildAll([rig.Surface, sea, island]);
        Assert.Equal(1, NavMesh.pieceCount);

        // The ship sails on: the voyage is switched off, its piece kept.
        voyage.SetActive(false);
        NavSurface.BuildAll([rig.Surface]);
        Assert.True(sea.hasData);

        // The island sinks and goes: that piece can never come back, and the sea keeps nothing.
        SceneObject.Destroy(island.gameObject);
        rig.Frames(1);
        NavSurface.BuildAll([rig.Surface]);
        Assert.False(sea.hasData);

        // Its next visit builds it afresh.
        voyage.SetActive(true);
        Assert.False(NavRig.OnMesh(new Vector3(7f, 0f, 10f)));
        NavSurface.BuildAll([rig.Surface, sea]);
        Assert.True(NavRig.OnMesh(new Vector3(7f, 0f, 10f)));
    }

    [Theory]
    [InlineData(true)]    // its piece kept already
    [InlineData(false)]   // its piece still in the mesh, retired by the next rebuild
    public void A_kept_piece_lets_go_of_a_surface_that_is_destroyed(bool castOffFirst)
    {
        using var rig = new NavRig();
        var gone = DockAndDestroyTheQuay(rig, castOffFirst);
        rig.Frames(1);
        NavSurface.BuildAll([rig.Surface]);   // any later rebuild
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(gone.IsAlive);
    }

    /// <summary>Docks, maybe casts off (the docked piece is kept) and destroys the quay; its own method, so no local keeps the quay.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference DockAndDestroyTheQuay(NavRig rig, bool castOffFirst)
    {
        var (deck, quay) = Harbor(rig, Vector3.Zero);
        NavSurface.BuildAll([deck, quay]);
        if (castOffFirst)
        {
            quay.gameObject.SetActive(false);
            NavSurface.BuildAll([deck]);
        }
        SceneObject.Destroy(quay.gameObject);
        return new WeakReference(quay);
    }
}
