using Fuzz;

/// <summary>A short sample of the bridge fuzzer (the full run is the tools/Fuzz command).</summary>
public class BridgeFuzzSampleTests : IDisposable
{
    private readonly AppProcess _app = new();
    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Generated_and_mutated_requests_never_escape_the_dispatcher_and_a_good_one_still_runs(int seed)
    {
        var fuzzer = new BridgeFuzzer(seed);
        fuzzer.Run(20_000, batch: 2_000);
        Assert.Empty(fuzzer.Findings);
    }
}
