/*
 * Checks that a NameTable hands out ids in order of first registration through Of, while Find only
 * looks up and gives -1 for an unknown name.
 */
namespace Broadside.Engine.Tests.Collections;

public class NameTableTests
{
    [Fact]
    public void Ids_count_up_from_zero_per_table_and_a_lookup_never_registers()
    {
        var joints = new NameTable();
        var properties = new NameTable();
        Assert.Equal(-1, joints.Find("Hip"));
        Assert.Equal(0, joints.Of("Hip"));
        Assert.Equal(1, joints.Of("Knee"));
        Assert.Equal(0, joints.Of("Hip"));
        // Knee is 1 in the other table, so an id means nothing outside its own.
        Assert.Equal(0, properties.Of("Knee"));
        Assert.Equal(-1, properties.Find("Hip"));
        Assert.Equal(1, properties.Of("Hip"));
        Assert.Equal(("Hip", "Knee"), (joints.NameOf(0), joints.NameOf(1)));
        Assert.Equal(1, joints.Find("Knee"));
        // Ordinal: case counts.
        Assert.Equal(2, joints.Of("hip"));
    }
}
