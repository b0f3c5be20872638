using Kavrintol.Client.Storage;

namespace Kavrintol.Client.Tests;

/// <summary>The store's string list: appends share the items of the list they grow, and no list ever changes.</summary>
public sealed class StoredStringListTests
{
    private static List<string?> Items(int n) => [.. Enumerable.Range(0, n).Select(i => i % 17 == 5 ? null : "i" + i)];

    /// <summary>The items by index, enumerated and copied out.</summary>
    private static void AssertItems(List<string?> expected, StoredStringList list)
    {
        Assert.Equal(expected, list);
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i]));
        Assert.Equal<string?>(expected, list.ToList());
    }

    // Across the edges of the chunks the items are kept in.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(200)]
    public void Lists_grown_from_one_list_each_keep_their_own_items(int n)
    {
        List<string?> items = Items(n);
        StoredStringList list = StoredStringList.Of(items);
        items.Add("changed");

        StoredStringList x = list.Append("x");
        StoredStringList xz = x.Append(["z1", "z2"]);
        // From the list x already grew: its items are copied, not overwritten.
        StoredStringList y = list.Append("y");
        StoredStringList xw = x.Append("w");

        List<string?> before = items[..n];
        AssertItems(before, list);
        AssertItems([.. before, "x"], x);
        AssertItems([.. before, "x", "z1", "z2"], xz);
        AssertItems([.. before, "y"], y);
        AssertItems([.. before, "x", "w"], xw);
        Assert.Equal(["z1", "z2"], xz.From(n + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => y[n + 1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(130)]
    public void A_list_starts_with_the_lists_it_grew_from_and_with_equal_items_only(int n)
    {
        StoredStringList list = StoredStringList.Of(Items(n));
        StoredStringList x = list.Append("x");
        StoredStringList y = list.Append("y");

        Assert.True(x.StartsWith(list));
        Assert.True(x.Append("more").StartsWith(x));
        Assert.True(StoredStringList.Of([.. Items(n), "x", "more"]).StartsWith(x));
        Assert.False(list.StartsWith(x));
        Assert.False(y.StartsWith(x));
        Assert.False(StoredStringList.Of([.. Items(n), "y"]).StartsWith(x));
        if (n > 0)
        {
            List<string?> changed = Items(n);
            changed[n - 1] = "other";
            Assert.False(x.StartsWith(StoredStringList.Of(changed)));
        }
    }
}
