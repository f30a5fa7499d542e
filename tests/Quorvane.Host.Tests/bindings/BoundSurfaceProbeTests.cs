namespace Quorvane.Host.Tests.Bindings;

/// <summary>The probe of the bound surface itself: it must tell missing, read-only and unbound names from bound ones.</summary>
[Collection(EngineCollection.Name)]
public sealed class BoundSurfaceProbeTests : IClassFixture<BoundSurface>
{
    private readonly BoundSurface surface;

    public BoundSurfaceProbeTests(BoundSurface surface) => this.surface = surface;

    [Theory]
    // a static method, an object method, a constant, an object field written and read
    [InlineData("UIEventListener", "Get OnPointerClick audioName= ==", "")]
    [InlineData("ButtonPro_ButtonState", "Press", "")]
    // unknown names, and a read-only property asked for writing
    [InlineData("ButtonPro", "SetState NoSuchMember setstate", "NoSuchMember setstate")]
    [InlineData("ParabolaPath", "start start= time=", "start=")]
    [InlineData("NoSuchType", "New ==", "New ==")]
    public void MissingNamesAreToldApart(string type, string names, string missing)
    {
        Assert.Equal(missing, surface.Missing(type, names));
    }

    [Fact]
    public void PresentNamesAndTheWholeSurfaceAreListed()
    {
        Assert.Equal("SetState", surface.Present("ButtonPro", "SetState NoSuchMember"));
        Assert.Equal("audioName", surface.Present("UIEventListener", "audioName"));
        string all = surface.All("TogglePro");
        Assert.Contains(" isOn ", " " + all + " ", StringComparison.Ordinal);
        Assert.Contains(" Get ", " " + all + " ", StringComparison.Ordinal);
        Assert.Null(surface.All("NoSuchType"));
    }
}
