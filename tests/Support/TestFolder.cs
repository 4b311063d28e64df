namespace TestSupport;

/// <summary>A temporary folder that stands for one install: data, state and runtime folders under it. Deleted on dispose.</summary>
public sealed class TestFolder : IDisposable
{
    /// <summary>Every temporary folder of the tests lives below this one.</summary>
    public static readonly string TempBase = Path.Combine(Path.GetTempPath(), "tarne-tests");

    private readonly bool _owned;

    public TestFolder() : this(TempBase) { }

    /// <summary>A new install in <paramref name="parent"/>.</summary>
    public TestFolder(string parent) : this(Path.Combine(parent, Guid.NewGuid().ToString("N")), owned: true) { }

    private TestFolder(string root, bool owned)
    {
        Root = root;
        _owned = owned;
        Directory.CreateDirectory(Root);
    }

    /// <summary>An install at <paramref name="root"/> that the caller owns: disposing it leaves the folder.</summary>
    public static TestFolder At(string root) => new(root, owned: false);

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string StateDir => Path.Combine(Root, "state");
    public string RuntimeDir => Path.Combine(Root, "run");

    public void Dispose()
    {
        if (_owned) Folders.Delete(Root);
    }
}
