/*
 * Checks the typed key-value object that messages carry. Each test fills an object through Put
 * calls, which can be chained, and reads it back through the getters. Reading a missing or
 * mistyped key gives an empty value, while storing a value of the wrong form throws.
 */
using Kavrintol.Protocol;

namespace Kavrintol.Protocol.Tests;

public sealed class ParamObjectTests
{
    [Fact]
    public void A_getter_of_an_absent_key_or_another_type_gives_the_empty_value()
    {
        var o = SFSObject.NewInstance().PutInt("si", 2).PutUtfString("as", "a1b2").PutIntArray("gr", [1, 2, 3]);

        Assert.Equal(2, o.GetInt("si"));
        Assert.Equal(0, o.GetInt("as"));
        Assert.Equal(0, o.GetInt("zz"));
        Assert.False(o.GetBool("si"));
        Assert.Null(o.GetUtfString("si"));
        Assert.Null(o.GetUtfStringArray("gr"));
        // An int is not widened to a long; the stored type must match the getter.
        Assert.Equal(0L, o.GetLong("si"));
        Assert.Null(o.GetSFSObject("as"));
        Assert.Equal([1, 2, 3], o.GetIntArray("gr")!);
    }

    [Fact]
    public void Setting_a_key_again_replaces_value_and_type_and_keeps_its_place()
    {
        var o = SFSObject.NewInstance().PutInt("pi", 1).PutInt("tp", 5);
        o.PutUtfString("pi", "avatar_grey");

        Assert.Equal(["pi", "tp"], o.Keys);
        Assert.Equal(ParamType.UtfString, o.GetType("pi"));
        Assert.Equal("avatar_grey", o.GetUtfString("pi"));
        Assert.Equal(0, o.GetInt("pi"));
    }

    [Fact]
    public void A_clone_is_deep_and_equal_in_content()
    {
        var inner = SFSObject.NewInstance().PutBoolArray("is", [true, false]);
        var o = SFSObject.NewInstance().PutSFSObject("data", inner).PutSFSArray("list", [inner]).PutLong("t", 1L << 40);
        var copy = o.Clone();

        Assert.True(copy.ContentEquals(o));
        // The getter hands out the stored array, so this write changes the clone, and the source
        // must stay as it was.
        copy.GetSFSObject("data")!.GetBoolArray("is")![0] = false;
        Assert.False(copy.ContentEquals(o));
        Assert.True(o.GetSFSObject("data")!.GetBoolArray("is")![0]);
    }

    [Fact]
    public void A_value_of_the_wrong_form_is_refused_when_set()
    {
        var o = SFSObject.NewInstance();
        Assert.Throws<ArgumentException>(() => o.Put("x", ParamType.Int, "7"));
        Assert.Throws<ArgumentException>(() => o.Put("x", ParamType.UtfStringArray, new string[] { "a", null! }));
        // Neither refused value left an entry behind, so the check comes before storing.
        Assert.Equal(0, o.Size);
    }
}
