namespace Vantor.Engine.Tests;

public class HttpWarmupTests
{
    [Fact]
    public async System.Threading.Tasks.Task TheWarmUpExchangeGoesThroughTheClientWithoutANetwork()
    {
        // The host name cannot resolve and no socket is opened: the answer comes from memory.
        Assert.True(await HttpWarmup.RunAsync());
        Assert.True(await HttpWarmup.RunAsync()); // and again, on a fresh client
    }
}
