/*
 * Checks that a device with up to 2048 MB of memory counts as low on memory and gets shorter clear
 * times, starting an engine with a chosen device profile for each case.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Resources;

[Collection(EngineCollection.Name)]
public class QualityUtilsTests
{
    [Theory]
    [InlineData(1024, true, 80f, 5f)]
    [InlineData(2048, true, 80f, 5f)]
    [InlineData(2049, false, 100f, 15f)]
    [InlineData(8192, false, 100f, 15f)]
    public void LowMemoryBelow2049MegabytesShortensTheClearTimes(int memory, bool low, float actorTime, float sceneTime)
    {
        using var engine = EngineHost.Create(new EngineOptions
        {
            Headless = true, ConsoleLog = false, LogFile = "",
            DeviceProfile = new DeviceProfile { SystemMemorySize = memory },
        });
        // Static values outlive a case, so they are cleared before the first read; the -1 values
        // must be replaced by computed times.
        QualityUtils.Forget();
        Config.actorInPoolClearTime = -1f;
        Config.goInSceneClearTime = -1f;

        Assert.Equal(low, QualityUtils.IsLowMem);
        Assert.Equal(actorTime, Config.ActorInPoolClearTime);
        Assert.Equal(sceneTime, Config.GoInSceneClearTime);
    }
}
