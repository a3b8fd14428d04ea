/*
 * Checks that copying an object also copies the plain data objects its components hold, and that
 * references inside them are turned to the copy's own children. Each test builds a template in a
 * one-scene host, instantiates a component from it, and compares both sides. The template must
 * come out unchanged, or a later copy would start from altered data.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Ship;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Tests.Ship;

/// <summary>The components that hold plain designer objects, copied: each copy gets its own, pointing into itself.</summary>
public class CopiedExchangeAndPlaylistTests
{
    /// <summary>
    /// The build action runs as the scene is set up during Start, which is why the tests can use
    /// the template straight afterwards.
    /// </summary>
    static HeadlessHost Host(Action build) => HeadlessHost.Start([new SceneDefinition("Copies", _ => build())]);

    [Fact]
    public void A_copied_trade_stand_writes_its_rate_into_its_own_labels()
    {
        GameObject template = null!;
        using var host = Host(() =>
        {
            template = GameObject.CreateTemplate("Trade Area");
            var trade = template.AddComponent<TradeAreaController>();
            trade.fromResource = new TradeAreaController.ExchangeInfo
                { value = 10, resource = ResourceType.Doubloon, costText = new GameObject("Pay", template.transform).AddComponent<Text>() };
            trade.toResource = new TradeAreaController.ExchangeInfo
                { value = 6, resource = ResourceType.TradeGoods, costText = new GameObject("Get", template.transform).AddComponent<Text>() };
        });
        var src = template.GetComponent<TradeAreaController>()!;

        // Instantiating a component copies its whole object with the children, so the labels can
        // be looked up by name under the copy.
        var copy = SceneObject.Instantiate(src);
        Assert.NotSame(src.fromResource, copy.fromResource);
        Assert.Equal((ResourceType.Doubloon, ResourceType.TradeGoods), (copy.fromResource.resource, copy.toResource.resource));
        Assert.Same(copy.transform.Find("Pay")!.GetComponent<Text>(), copy.fromResource.costText);
        Assert.Same(copy.transform.Find("Get")!.GetComponent<Text>(), copy.toResource.costText);
        Assert.Equal(("10", "6"), (copy.fromResource.costText!.text, copy.toResource.costText!.text));
        // Only the copy wrote its rates. Text here would mean the copy still pointed at the
        // template's labels, or that the template itself had run.
        Assert.Equal(("", ""), (src.fromResource.costText!.text, src.toResource.costText!.text));
    }

    [Fact]
    public void A_copied_voyage_manager_collects_its_own_mulligan_voyages_and_leaves_the_template_alone()
    {
        GameObject template = null!;
        using var host = Host(() =>
        {
            template = GameObject.CreateTemplate("Voyages");
            var parent = new GameObject("Schooner Playlist", template.transform);
            new GameObject("First", parent.transform).AddComponent<PlunderVoyage>();
            new GameObject("Second", parent.transform).AddComponent<PlunderVoyage>();
            // Only the parent is given; the list of voyages is left empty for the manager to fill.
            template.AddComponent<VoyageManager>().mulliganPlaylists.Add(
                new VoyageManager.MulliganPlaylist { shipType = ShipType.Schooner, voyagesParent = parent.transform });
        });
        var src = template.GetComponent<VoyageManager>()!;

        var copy = SceneObject.Instantiate(src);
        var playlist = Assert.Single(copy.mulliganPlaylists);
        var own = copy.transform.Find("Schooner Playlist")!;
        Assert.NotSame(src.mulliganPlaylists[0], playlist);
        Assert.Equal(ShipType.Schooner, playlist.shipType);
        Assert.Same(own, playlist.voyagesParent);
        // The copy gathered the voyages from its own parent in child order, so First comes before
        // Second.
        Assert.Equal([own.GetChild(0).GetComponent<BaseVoyage>()!, own.GetChild(1).GetComponent<BaseVoyage>()!], playlist.playlistVoyages);
        // A list shared between the two would show the copy's voyages here.
        Assert.Empty(src.mulliganPlaylists[0].playlistVoyages);
    }
}
