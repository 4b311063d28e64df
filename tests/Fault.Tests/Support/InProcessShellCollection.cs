/// <summary>All cases share the test process's folder and browser, one case at a time.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessShellCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "in-process shell";
}
