/*
 * Checks that names set through Layers.Define are what LayerMask looks up, in both directions and
 * as bit masks, and that creating a new EngineHost resets them.
 */
using Quorvane.Engine.Physics;

namespace Quorvane.Engine.Tests.Physics;

public sealed class LayerTests : HostedTest
{
    [Fact]
    public void NamesAndMasksFollowTheDefinedLayers()
    {
        Layers.Define(5, "UI");
        Layers.Define(10, "BlockView");
        Layers.Define(12, "Character");

        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(10, LayerMask.NameToLayer("BlockView"));
        // Names are case-sensitive, and an unknown or null name gives -1 instead of throwing.
        Assert.Equal(-1, LayerMask.NameToLayer("blockview"));
        Assert.Equal(-1, LayerMask.NameToLayer(null));
        Assert.Equal("Character", LayerMask.LayerToName(12));
        Assert.Equal("", LayerMask.LayerToName(13));
        Assert.Equal("", LayerMask.LayerToName(32));
        // An unknown name adds no bit: 32 | 4096 = 4128.
        Assert.Equal((1 << 5) | (1 << 12), LayerMask.GetMask("UI", "Missing", "Character"));
        Assert.Equal(0, LayerMask.GetMask());
        LayerMask mask = LayerMask.GetMask("BlockView");
        Assert.Equal(1 << 10, (int)mask);
        // What callers compute for a missing layer.
        Assert.Equal(int.MinValue, 1 << (LayerMask.NameToLayer("Missing") & 31));

        // Defining a null name removes the layer. Layer 32 throws here, though reading its name
        // above gives an empty string.
        Layers.Define(12, null);
        Assert.Equal(-1, LayerMask.NameToLayer("Character"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(32, "Beyond"));
    }

    [Fact]
    public void ANewHostStartsWithOnlyTheDefaultLayer()
    {
        Layers.Define(8, "Player");
        // The names are reached through static members, so "Player" would survive into the next
        // host unless they were reset.
        Host.Dispose();
        EngineHost next = EngineHost.Create(new EngineOptions());
        try
        {
            Assert.Equal(-1, LayerMask.NameToLayer("Player"));
            Assert.Equal("Default", LayerMask.LayerToName(0));
        }
        finally
        {
            next.Dispose();
        }
    }
}
