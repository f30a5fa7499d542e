/*
 * Covers the Lua surface of the list, rich text and sprite atlas classes. The name checks ask the
 * shared BoundSurface for members that must be present, members that must be absent and globals
 * that must not exist, and an empty string is the passing answer to each. The two script tests go
 * further and pass real arguments, to see that a Lua vector and a string or table in the same
 * argument position arrive as the bound methods expect.
 */
namespace Quorvane.Host.Tests.Bindings;

/// <summary>
/// The UI lists' and rich text's script surface by name: the grid and queue lists with their items
/// and cells, the inline and hyperlink texts with the emoji registry and sprite layer, the
/// sprite-atlas records and the weighted input limit, and what the scripts must not reach.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UIListSurfaceTests : IClassFixture<BoundSurface>
{
    private readonly BoundSurface surface;

    public UIListSurfaceTests(BoundSurface surface) => this.surface = surface;

    /// <summary>
    /// Names are separated by spaces, so each string piece that is continued on the next line ends
    /// with one. Losing it would join two names into one that no class has.
    /// </summary>
    [Theory]
    [InlineData("LoopListView", "InitListView RefreshListData RefreshDataProvider LocateRenderItemAtTarget LocateRenderItemAtIndex InitBtnList OnClose " +
        "ClearInit SetLoopListType CreateItemByEditor == inAnimeName= loopListType= cacheSize= padding= CellSize= SpacingSize= isUseLastSpacing= " +
        "ColumnCount= RenderGO= isCenter= inAnimeClip= initTextFunc= isNotHideScrollRect= everyFrameMaxCount=")]
    [InlineData("LoopListViewItem", "SetDRect SetSelfActive == uiAnimeArray= mDRect= isItemButton= _Button= index= IsIn= DRect " +
        "GetGameObject GetButtonPro SetText useList=")]
    [InlineData("LoopQueueView", "InitListView AddItem Clear LocateRenderItemAtTarget LocateRenderItemAtIndex == inAnimeName= cacheSize= recycleCount= " +
        "padding= SpacingSize= RenderGO= inAnimeClip=")]
    [InlineData("InlineText", "SetVerticesDirty SetCharNumInLine OnPointerDown OnPointerUp OnPointerClick OnFingerPress OnFingerRelease Show Hide " +
        "UpdateTextInfo DrawSpriteAnimation LogError ActiveText isSupportImageText= isSupportEmoji= isMulte= charNumInLine= preferredWidth preferredHeight " +
        "text= ==")]
    [InlineData("InlineManager", "New Instance Initialize GetSpriteInfoGroup GetSpriteInfoGroupAways GetPreSpriteFullName")]
    [InlineData("SpriteGraphic", "OverUpdateMaterial SetMesh mainTexture")]
    [InlineData("SpriteAsset", "New ID= _IsStatic= texSource= listSpriteGroup=")]
    [InlineData("LinkImageText", "SetVerticesDirty OnPointerClick onHrefClick= funLoadSprite= text= ==")]
    [InlineData("LinkImageText_HrefClickEvent", "New AddListener RemoveListener")]
    [InlineData("SpriteAtlasAsset", "New spriteAtlasList= AtlasData= AddAtlas SaveAtlasData WriteToJsonFile ReadFromJson GetAtlasName GetAtlasRecordDic")]
    [InlineData("CharNumTransf", "GetTextCount CheckRegex MaxLimit= ==")]
    public void EveryMemberTheScriptsCallIsBoundUnderItsName(string type, string names)
    {
        Assert.Equal("", surface.Missing(type, names));
    }

    [Theory]
    [InlineData("LoopListView", "GetBlockSizeX GetBlockSizeY")]
    [InlineData("LoopQueueView", "GetBlockSizeY")]
    [InlineData("SpriteAtlasRecord", "GetNameHash")]
    [InlineData("AtlasModifyTimeData", "GetDataByAtlasName")]
    [InlineData("CharNumTransf", "_OnValidateInput")]
    public void UnboundMembersOfBoundTypesStayOutOfReach(string type, string names)
    {
        Assert.Equal("", surface.Present(type, names));
    }

    [Fact]
    public void TheScrollHelpersLetterSpacingAndTheUncalledListsStayOutOfReach()
    {
        // The nested-drag router, the centre snap, letter spacing, the fixed-cell list and the typed-cell view's scroll core.
        Assert.Equal("", surface.Globals("LoopListViewSub LoopCenterScroll TextSpacing ListView SuperListViewEvent"));
    }

    [Fact]
    public void TheChatTextTakesTheFingerPointTheScriptsHandIt()
    {
        // The script returns the component itself, so the test can look at state on the C# side
        // that the script does not read.
        object[] r = surface.Run(@"
            local text = SceneObject.New('Line'):AddComponent(typeof(InlineText))
            text:OnFingerPress(7, Vector2.New(3, 4))
            return text");
        var text = (QV.UI.InlineText)r[0];
        // Comparing with a C# Vector2 proves that both coordinates of the Lua vector came through
        // in order: (3, 4) and not (4, 3).
        Assert.Equal(new Quorvane.Engine.Vector2(3, 4), text.PressPosition);
    }

    [Fact]
    public void TheAtlasRecordTakesOneNameOrAListOfNames()
    {
        // The second argument is a string in the first call and a table in the other two, so both
        // forms must be accepted. The number 7 is an optional third argument, left out of the
        // common calls.
        object[] r = surface.Run(@"
            local asset = SpriteAtlasAsset.New()
            asset:AddAtlas('common', 'icon_a')
            asset:AddAtlas('common', { 'icon_b', 'icon_c' })
            asset:AddAtlas('bag', { 'bag_1' }, 7)
            return asset:GetAtlasName('icon_c'), asset:GetAtlasName('bag_1'), asset:GetAtlasName('none'), asset.AtlasData.atlasList[1].lastModifyTime");
        // Finding icon_c shows that the whole table was taken, not just its first entry, and an
        // unknown name comes back as nil, which is null here. The 7 given with bag is read at
        // atlasList[1], which fits a list counted from 0 in which both common calls share one
        // record. Lua numbers arrive as double, hence 7.0.
        Assert.Equal(new object[] { "common", "bag", null, 7.0 }, r);
    }
}
