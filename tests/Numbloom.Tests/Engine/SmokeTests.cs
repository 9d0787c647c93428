using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class WorldBasicsTests
{
    [Fact]
    public void A_fresh_world_ticks()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        Assert.Equal(3, host.World.Time.frameCount);
    }
}
