namespace Quorvane.Host.Tests.Bindings;

/// <summary>The UI lists' and rich text's script surface by name: the sprite-atlas records and the weighted input limit.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIListSurfaceTests : IClassFixture<BoundSurface>
{
    private readonly BoundSurface surface;

    public UIListSurfaceTests(BoundSurface surface) => this.surface = surface;

    [Theory]
    [InlineData("SpriteAtlasAsset", "New spriteAtlasList= AtlasData= AddAtlas SaveAtlasData WriteToJsonFile ReadFromJson GetAtlasName GetAtlasRecordDic")]
    [InlineData("CharNumTransf", "GetTextCount CheckRegex MaxLimit= ==")]
    public void EveryMemberTheScriptsCallIsBoundUnderItsName(string type, string names)
    {
        Assert.Equal("", surface.Missing(type, names));
    }

    [Theory]
    [InlineData("SpriteAtlasRecord", "GetNameHash")]
    [InlineData("AtlasModifyTimeData", "GetDataByAtlasName")]
    [InlineData("CharNumTransf", "_OnValidateInput")]
    public void UnboundMembersOfBoundTypesStayOutOfReach(string type, string names)
    {
        Assert.Equal("", surface.Present(type, names));
    }

    [Fact]
    public void TheAtlasRecordTakesOneNameOrAListOfNames()
    {
        object[] r = surface.Run(@"
            local asset = SpriteAtlasAsset.New()
            asset:AddAtlas('common', 'icon_a')
            asset:AddAtlas('common', { 'icon_b', 'icon_c' })
            asset:AddAtlas('bag', { 'bag_1' }, 7)
            return asset:GetAtlasName('icon_c'), asset:GetAtlasName('bag_1'), asset:GetAtlasName('none'), asset.AtlasData.atlasList[1].lastModifyTime");
        Assert.Equal(new object[] { "common", "bag", null, 7.0 }, r);
    }
}
