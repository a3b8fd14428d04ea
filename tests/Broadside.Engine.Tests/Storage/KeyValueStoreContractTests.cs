/*
 * Holds MemoryKeyValueStore and SqliteKeyValueStore to the same IKeyValueStore behaviour. A case
 * is a write step and a separate check step, kept in a dictionary by name. Matrix crosses those
 * names with three ways of running them, and the theory looks the case up again, so xUnit only
 * handles plain strings. Null keys have their own test, since they throw before there is anything
 * to check.
 */
using Broadside.Engine.Storage;

namespace Broadside.Engine.Tests.Storage;

/// <summary>
/// One table of behaviours every store must share. The SQLite store runs each case live and
/// again after Dispose and reopen, so every case doubles as a persistence check.
/// </summary>
public sealed class KeyValueStoreContractTests
{
    /// <summary>
    /// Check must rely only on the store it is given: in the reopened run that is a different
    /// object from the one Write used.
    /// </summary>
    sealed record Case(Action<IKeyValueStore> Write, Action<IKeyValueStore> Check);

    /// <summary>
    /// Values that a text conversion, a widening or an equality test could quietly change: both
    /// zeros, subnormals, the extremes, infinities and NaNs.
    /// </summary>
    static readonly float[] awkwardFloats =
    [
        -0f, 0f, float.Epsilon, -float.Epsilon, 1.17549435E-38f, float.MaxValue, float.MinValue,
        0.1f, -123.456f, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
        BitConverter.Int32BitsToSingle(unchecked((int)0xFFC01234)),  // negative NaN with a payload
    ];

    /// <summary>
    /// Keys that would break if they were spliced into SQL, taken for parameter names, trimmed or
    /// cut short.
    /// </summary>
    static readonly string[] oddKeys =
    [
        "", " ", "it's", "say \"hi\"", "'); DROP TABLE kv; --", "$key", "?1", "日本語のキー", "tab\tand\nnewline",
        new string('k', 2000),
    ];

    static readonly Dictionary<string, Case> cases = new()
    {
        ["missing keys read as the given default"] = new(
            s => s.SetInt("present", 1),
            s =>
            {
                Assert.False(s.HasKey("absent"));
                Assert.Equal(0, s.GetInt("absent"));
                Assert.Equal(-7, s.GetInt("absent", -7));
                Assert.Equal(0f, s.GetFloat("absent"));
                Assert.Equal(2.5f, s.GetFloat("absent", 2.5f));
            }),

        ["ints round-trip across the whole range"] = new(
            s =>
            {
                s.SetInt("min", int.MinValue);
                s.SetInt("max", int.MaxValue);
                s.SetInt("minus one", -1);
                s.SetInt("zero", 0);
            },
            s =>
            {
                // The default of 5 matches none of the stored values, so a lost entry cannot pass,
                // not even the stored zero.
                Assert.Equal(int.MinValue, s.GetInt("min", 5));
                Assert.Equal(int.MaxValue, s.GetInt("max", 5));
                Assert.Equal(-1, s.GetInt("minus one", 5));
                Assert.Equal(0, s.GetInt("zero", 5));
                Assert.True(s.HasKey("zero"));
            }),

        ["floats round-trip bit for bit"] = new(
            s =>
            {
                for (int i = 0; i < awkwardFloats.Length; i++) s.SetFloat("f" + i, awkwardFloats[i]);
            },
            s =>
            {
                // Bits are compared because -0f == 0f is true and NaNs with different payloads
                // would count as equal. The default 99f is not in the list, so a missing key shows
                // up.
                for (int i = 0; i < awkwardFloats.Length; i++)
                    Assert.Equal(BitConverter.SingleToInt32Bits(awkwardFloats[i]), BitConverter.SingleToInt32Bits(s.GetFloat("f" + i, 99f)));
            }),

        ["a value of the other type reads as the default but still counts as present"] = new(
            s =>
            {
                s.SetFloat("gold", 1.5f);
                s.SetInt("level", 3);
            },
            s =>
            {
                // There is no conversion between types: the stored 1.5f does not read as 1, it
                // gives the caller's default.
                Assert.Equal(7, s.GetInt("gold", 7));
                Assert.Equal(1.5f, s.GetFloat("gold", 7f));
                Assert.Equal(2f, s.GetFloat("level", 2f));
                Assert.Equal(3, s.GetInt("level", 2));
                Assert.True(s.HasKey("gold"));
                Assert.True(s.HasKey("level"));
            }),

        ["writing the other type replaces the value"] = new(
            s =>
            {
                // The type changes in both directions, a from int to float and b from float to
                // int, and only the last type may remain readable.
                s.SetInt("a", 3);
                s.SetFloat("a", 2.5f);
                s.SetFloat("b", 2.5f);
                s.SetInt("b", 3);
                s.SetInt("zero", 0);
                s.SetFloat("zero", 0f);  // same bits, other type
            },
            s =>
            {
                Assert.Equal(-1, s.GetInt("a", -1));
                Assert.Equal(2.5f, s.GetFloat("a", -1f));
                Assert.Equal(3, s.GetInt("b", -1));
                Assert.Equal(-1f, s.GetFloat("b", -1f));
                // Int 0 and float 0 have identical bits, so a store that skipped "unchanged"
                // writes by bits alone would still return 0 here instead of 9.
                Assert.Equal(9, s.GetInt("zero", 9));
            }),

        ["the last write wins, including after a delete"] = new(
            s =>
            {
                s.SetInt("n", 1);
                s.SetInt("n", 2);
                // Repeating the same value must be harmless.
                s.SetInt("n", 2);
                s.SetInt("again", 5);
                s.DeleteKey("again");
                // Writes the value the key had before its deletion. A store that still remembered
                // 5 and skipped the write would leave the key missing.
                s.SetInt("again", 5);
            },
            s =>
            {
                Assert.Equal(2, s.GetInt("n"));
                Assert.Equal(5, s.GetInt("again"));
            }),

        ["keys are case-exact"] = new(
            s =>
            {
                s.SetInt("v_TradeGoods_count", 5);
                s.SetInt("v_tradegoods_count", 9);
            },
            s =>
            {
                Assert.Equal(5, s.GetInt("v_TradeGoods_count"));
                Assert.Equal(9, s.GetInt("v_tradegoods_count"));
                // A third spelling that was not written, so a match could only come from ignoring
                // case.
                Assert.False(s.HasKey("V_TRADEGOODS_COUNT"));
            }),

        ["any text is a key, quotes and all"] = new(
            s =>
            {
                // The index gives each key its own value, starting at 100 for the empty key, so
                // keys that collapse into one another or go missing are noticed.
                for (int i = 0; i < oddKeys.Length; i++) s.SetInt(oddKeys[i], i + 100);
            },
            s =>
            {
                for (int i = 0; i < oddKeys.Length; i++) Assert.Equal(i + 100, s.GetInt(oddKeys[i]));
                // The SQLite table is called kv, and that name must not appear as a key.
                Assert.False(s.HasKey("kv"));
            }),

        ["DeleteKey removes only that key"] = new(
            s =>
            {
                s.SetInt("keep", 1);
                s.SetFloat("drop", 2f);
                s.DeleteKey("drop");
                // Deleting an absent key must do nothing, not throw.
                s.DeleteKey("never there");
            },
            s =>
            {
                Assert.False(s.HasKey("drop"));
                Assert.Equal(9f, s.GetFloat("drop", 9f));
                Assert.Equal(1, s.GetInt("keep"));
            }),

        ["DeleteAll clears everything and the store keeps working"] = new(
            s =>
            {
                s.SetInt("a", 1);
                s.SetFloat("b", 2f);
                s.DeleteAll();
                // A write after the wipe shows that the store is still usable, and the check shows
                // the wipe does not swallow it.
                s.SetInt("after", 3);
            },
            s =>
            {
                Assert.False(s.HasKey("a"));
                Assert.False(s.HasKey("b"));
                Assert.Equal(3, s.GetInt("after"));
            }),
    };

    /// <summary>
    /// Three store kinds times ten cases gives 30 rows. A new entry in the case table joins all
    /// three runs by itself.
    /// </summary>
    public static TheoryData<string, string> Matrix()
    {
        var data = new TheoryData<string, string>();
        foreach (string store in new[] { "memory", "sqlite", "sqlite reopened" })
            foreach (string name in cases.Keys)
                data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matrix))]
    public void Store_honours_the_contract(string store, string caseName)
    {
        var c = cases[caseName];
        if (store == "memory")
        {
            // Nothing outlives a memory store, so both steps use the one instance and there is no
            // reopened variant.
            var memory = new MemoryKeyValueStore();
            c.Write(memory);
            c.Check(memory);
            return;
        }

        using var dir = new TempDir();
        // This block must end before the reopen below, so that the first store has been disposed
        // and the second reads what reached the disk.
        using (var sqlite = SqliteKeyValueStore.Open(dir.Path))
        {
            c.Write(sqlite);
            if (store == "sqlite") c.Check(sqlite);
        }
        if (store == "sqlite reopened")
        {
            using var reopened = SqliteKeyValueStore.Open(dir.Path);
            // A null message shows that the existing file was accepted and not set aside for a
            // fresh one.
            Assert.Null(reopened.RecoveryMessage);
            c.Check(reopened);
        }
    }

    [Fact]
    public void Null_keys_are_refused()
    {
        using var dir = new TempDir();
        using var sqlite = SqliteKeyValueStore.Open(dir.Path);
        // Both stores must refuse null themselves, for reads as well as writes, so swapping one
        // for the other does not change what callers see.
        foreach (IKeyValueStore s in new IKeyValueStore[] { new MemoryKeyValueStore(), sqlite })
        {
            Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
            Assert.Throws<ArgumentNullException>(() => s.GetFloat(null!));
            Assert.Throws<ArgumentNullException>(() => s.HasKey(null!));
        }
    }
}
