using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Crew;

namespace Broadside.Game.Tests.Crew;

public class CrewLevelTests
{
    static T Role<T>() where T : BaseCrewMember, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    [Theory]
    // level, boatswain's repair delay, cook's meal delay, gunner's damage, first mate's balls per trip
    [InlineData(1, 4.8f, 9f, 1.2f, 2)]
    [InlineData(2, 4.6f, 8f, 1.4f, 3)]
    [InlineData(3, 4.4f, 7f, 1.6f, 4)]
    [InlineData(4, 4.2f, 6f, 1.8f, 5)]
    // The last step of the boatswain's is the big one: 4.2 to 3.
    [InlineData(5, 3f, 5f, 2f, 6)]
    // Past the table: repairs and damage stay at the top, cooks keep what they had, the mate carries one more a level.
    [InlineData(6, 3f, 10f, 2f, 7)]
    [InlineData(9, 3f, 10f, 2f, 10)]
    public void Each_role_reads_its_level_from_its_table(int level, float repairDelay, float cookDelay, float damage, int balls)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Levels", _ => { })]);
        var boatswain = Role<BoatswainController>();
        var cook = Role<ChefController>();
        var gunner = Role<GunnerController>();
        var mate = Role<FirstMateController>();
        // Level 0 is never applied: the defaults are the table's first row.
        Assert.Equal((5f, 10f, 1f, 1, 1f), (boatswain.repairDelay, cook.cookDelay, gunner.cannonDamage, mate.reloadCount, gunner.reloadDelay));
        foreach (var member in new BaseCrewMember[] { boatswain, cook, gunner, mate }) member.SetLevel(level);
        Assert.Equal((repairDelay, cookDelay, damage, balls), (boatswain.repairDelay, cook.cookDelay, gunner.cannonDamage, mate.reloadCount));
        Assert.Equal(1f, gunner.reloadDelay);
    }

    [Fact]
    public void A_cook_past_the_table_keeps_the_pace_it_had()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Levels", _ => { })]);
        var cook = Role<ChefController>();
        cook.SetLevel(4);
        cook.SetLevel(7);
        Assert.Equal(6f, cook.cookDelay);
    }
}
