/*
 * Ticks a newly reset scene once and expects one counted frame.
 */
using Tilepath.Engine;

namespace Tilepath.Tests;

public class SmokeTests
{
    [Fact]
    public void SceneRunsAFrame()
    {
        var scene = Runtime.Reset();
        scene.Tick(0.01f);
        Assert.Equal(1, scene.Clock.frameCount);
    }
}
