using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Tests.Core;

public class SaveWipeTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]   // any other version counts, not only older ones
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void The_store_is_wiped_unless_it_holds_version_one(int? version, bool wiped)
    {
        var store = new MemoryKeyValueStore();
        if (version.HasValue) store.SetInt(SaveDataDeleter.versionKey, version.Value);
        store.SetInt("v_TradeGoods_count", 40);
        store.SetFloat("dbg_zoom", 0.7f);
        store.SetInt(GameManager.cumulativeStagePlayedKey, 9);

        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);

        Assert.Equal(1, store.GetInt(SaveDataDeleter.versionKey));
        // The wallet writes its count when it wakes, so a wiped one is back at its start.
        Assert.Equal(wiped ? 0 : 40, store.GetInt("v_TradeGoods_count", 0));
        Assert.Equal(wiped ? 0.3f : 0.7f, store.GetFloat("dbg_zoom", 0.3f));
        // The wiper runs before the game manager reads the store: a wiped save is back on level one.
        Assert.Equal(wiped ? 1 : 9, GameManager.instance!.GetTotalStagePlayed());
        Assert.False(store.HasKey("v_tradegoods_count"));
    }
}

public class SaveKeyTests
{
    // The keys are the save format: a renamed key silently loses players' progress.
    [Theory]
    [InlineData("v_Doubloon_count", "ResourceCount:Doubloon")]
    [InlineData("v_TradeGoods_count", "ResourceCount:TradeGoods")]
    [InlineData("v_MoveSpeedlevel", "UpgradeLevel:MoveSpeed")]
    [InlineData("Sloop_helm_currentLevel", "AreaCurrentLevel:Sloop_helm")]
    [InlineData("Galleon_door_resourceNeeded", "AreaResourceNeeded:Galleon_door")]
    [InlineData("sv_FirstMate_count", "CrewCount:FirstMate")]
    [InlineData("sv_Cook_upgradeLevel", "CrewUpgradeLevel:Cook")]
    public void Composed_keys_keep_their_exact_form(string expected, string recipe)
    {
        var (kind, arg) = (recipe.Split(':')[0], recipe.Split(':')[1]);
        string key = kind switch
        {
            "ResourceCount" => SaveKeys.ResourceCount(arg),
            "UpgradeLevel" => SaveKeys.UpgradeLevel(arg),
            "AreaCurrentLevel" => SaveKeys.AreaCurrentLevel(SaveKeys.AreaSaveName(arg.Split('_')[0], arg.Split('_')[1])),
            "AreaResourceNeeded" => SaveKeys.AreaResourceNeeded(SaveKeys.AreaSaveName(arg.Split('_')[0], arg.Split('_')[1])),
            "CrewCount" => SaveKeys.CrewCount(arg),
            _ => SaveKeys.CrewUpgradeLevel(arg),
        };
        Assert.Equal(expected, key);
    }
}
