using Bridge;

public class ActionTableTests
{
    private interface IThing { string Name { get; } }
    private sealed record Plain(string Name) : IThing;
    private sealed record Special(string Name) : IThing;

    [Fact]
    public void Actions_are_found_by_the_exact_name_they_give_themselves_and_kept_in_order()
    {
        var table = new ActionTable<IThing>(t => t.Name, new Plain("log"), new Special("purchase"), new Special("purchaseInit"), new Plain("screenSleep"));
        Assert.Equal(["log", "purchase", "purchaseInit", "screenSleep"], table.Names);
        Assert.Equal(new Special("purchase"), table.Find("purchase"));
        Assert.Null(table.Find("Log"));
        Assert.Null(table.Find("purchase "));
        Assert.Null(table.Find(null));
        Assert.Null(table.Find(""));
        // Searches by kind take the first in table order.
        Assert.Equal(new Special("purchase"), table.First<Special>());
        Assert.Null(table.First<string>());
    }

    [Fact]
    public void Two_actions_of_one_name_are_refused_when_the_table_is_built()
    {
        var e = Assert.Throws<ArgumentException>(() => new ActionTable<IThing>(t => t.Name, new Plain("log"), new Special("log")));
        Assert.Contains("\"log\"", e.Message);
        Assert.Contains("Plain", e.Message);
        Assert.Contains("Special", e.Message);
    }
}
