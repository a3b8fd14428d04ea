/*
 * Checks how stored integers are brought back into a range or read as a flag, and how sums stop at
 * the limits of int. The read tests seed one key, start a host on an empty scene and read twice:
 * the first read repairs the store and warns, so the second must return the same value without a
 * new warning.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Core;

namespace Broadside.Game.Tests.Core;

public class StoredValuesTests
{
    const string Key = "vm_test";

    /// <summary>
    /// The default passed is 7, outside the 1 to 4 range on purpose: the first row shows that a
    /// default is returned unclamped.
    /// </summary>
    public static TheoryData<int?, int, int, int> Ranges => new()
    {
        // stored (null: absent), min, max, read
        { null, 1, 4, 7 },  // absent: the default, whatever it is, and nothing written
        { 3, 1, 4, 3 },
        { 99, 1, 4, 4 },
        { -5, 1, 4, 1 },
        { int.MinValue, 0, int.MaxValue, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_value_outside_its_range_is_repaired_in_the_store_and_reported_once(int? stored, int min, int max, int read)
    {
        var store = new MemoryKeyValueStore();
        if (stored is int s) store.SetInt(Key, s);
        using var host = HeadlessHost.Start([new SceneDefinition("Empty", _ => { })], store: store);
        using var log = new LogCapture();

        Assert.Equal(read, StoredValues.ReadInRange(Key, 7, min, max));
        Assert.Equal(read, StoredValues.ReadInRange(Key, 7, min, max));
        bool repaired = stored is int v && (v < min || v > max);
        // A missing key must still be missing after two reads; otherwise the store holds exactly
        // what was returned.
        Assert.Equal(stored is null ? null : read, store.HasKey(Key) ? store.GetInt(Key) : (int?)null);
        Assert.Equal(repaired ? 1 : 0, log.Warnings.Count(w => w.Contains(Key)));
    }

    /// <summary>
    /// With 7 and otherMeansOn false the flag reads as off and 0 is stored; with -1 and true it
    /// reads as on and 1 is stored.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(7, false, false, true)]
    [InlineData(-1, true, true, true)]
    public void A_flag_other_than_0_or_1_is_repaired_to_what_the_game_reads_it_as(int stored, bool otherMeansOn, bool on, bool warned)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(Key, stored);
        using var host = HeadlessHost.Start([new SceneDefinition("Empty", _ => { })], store: store);
        using var log = new LogCapture();

        Assert.Equal(on, StoredValues.ReadFlag(Key, otherMeansOn));
        Assert.Equal(on, StoredValues.ReadFlag(Key, otherMeansOn));
        Assert.Equal(on ? 1 : 0, store.GetInt(Key));
        Assert.Equal(warned ? 1 : 0, log.Warnings.Count(w => w.Contains(Key)));
    }

    /// <summary>
    /// The fourth row lands exactly on the maximum without overflowing, and the last is a plain sum
    /// across zero.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(2147483641, 6, int.MaxValue)]
    [InlineData(-4, 6, 2)]
    public void Sums_hold_at_the_ends_of_the_range(int a, int b, int sum) => Assert.Equal(sum, StoredValues.Add(a, b));
}
