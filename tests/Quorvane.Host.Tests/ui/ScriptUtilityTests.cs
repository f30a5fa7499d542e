/*
 * Runs the scripts' UI helpers and type conversions from Lua and checks what comes back or what
 * changed in the scene. The constructor binds the classes to a fresh Lua state and starts it
 * beside a UI scene; tests pass scene objects in as Lua globals. Pure conversions return text
 * through Run, bad arguments are caught with pcall inside the chunk, and layout, text and button
 * helpers are checked on real nodes.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.UI;

/// <summary>The scripts' UI utilities and asset conversions, called from the scripts.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptUtilityTests : IDisposable
{
    private readonly UIScene scene = new();
    private readonly LuaState lua = new();

    public ScriptUtilityTests()
    {
        LuaBinder.Bind(lua);
        lua.Start();
    }

    public void Dispose()
    {
        // The Lua state goes first, while the scene objects its globals refer to still exist.
        lua.Dispose();
        scene.Dispose();
    }

    /// <summary>
    /// The chunk must return a string as its first result: Lua numbers arrive as doubles and would
    /// fail the cast, which is why the chunks use tostring.
    /// </summary>
    private string Run(string chunk) => (string)lua.DoString(chunk)[0];

    /// <summary>
    /// Hex digits run red, green, blue, alpha, so 80 at the end is 128 / 255 = 0.5020. A red of 2
    /// becomes 510, or 1FE, and lengthens the text to nine digits. SubString takes a start counted
    /// from 0 and a length. Rounding doesn't go to the nearest whole: 1.2 gives 2 and -1.5 gives 0,
    /// while 3 stays. RandomRange leaves out its upper bound, so 3 is the only possible result.
    /// </summary>
    public static TheoryData<string, string> Conversions => new()
    {
        { "return UIUtil.ColorToHex(UIUtil.HexToColor('FF000080'))", "FF000080" },
        { "local c = UIUtil.HexToColor('ff000080') return string.format('%.4f %.4f', c.r, c.a)", "1.0000 0.5020" },
        // 127.5 rounds to 128 (halves to even), and nothing is clamped.
        { "return UIUtil.ColorToHex(Color.New(0.5, 0, 1, 1))", "8000FFFF" },
        { "return UIUtil.ColorToHex(Color.New(2, 0, 0, 1))", "1FE0000FF" },
        { "return UIUtil.ChangeString('a,b', '')", "a\u3403b" },
        { "return UIUtil.ChangeString('a,b', ',')", "a,b" },
        { "return UIUtil.ChangeString('a,b', '\uFF0C')", "a\uFF0Cb" },
        { "return UIUtil.ChangeString(\"it's 'x'\", '')", "it\u2018s \u2018x\u2018" },
        { "return UIUtil.ChangeString(';?!\\\\\"():-。、“”', '')", "\uFF1B\uFF1F\u352E\u4580\uAA14\uFF08\uFF09\uAA15-\u34AA\u3554\u4580\uAA14" },
        { "return UIUtil.UnicodeToString('/u4E2D/u6587')", "中" },
        { "return UIUtil.ChnageStrNext('abc') .. '|' .. UIUtil.ChnageStrNext('a') .. '|' .. UIUtil.ChnageStrNext('')", "a\nb\nc|a|" },
        { "return UIUtil.SubString('abcdef', 2, 3)", "cde" },
        { "return tostring(UIUtil.GetStringLength('中文ab'))", "4" },
        { "return UIUtil.Rounding(1.2) .. ',' .. UIUtil.Rounding(-1.5) .. ',' .. UIUtil.Rounding(3)", "2,0,3" },
        { "return tostring(UIUtil.RandomRange(3, 4))", "3" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConversionsAndTextRewrites(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Theory]
    [InlineData("UIUtil.HexToColor('FF0000')", "8 hex digits")]
    [InlineData("UIUtil.HexToColor('FF00GG80')", "")]
    [InlineData("UIUtil.UnicodeToString('/u4E')", "groups of six")]
    [InlineData("UIUtil.ChangeString('a,b', nil)", "")]
    [InlineData("TypeUtils.ConvertToTexture2D(sprite)", "is no Texture2D")]
    [InlineData("TypeUtils.ConvertToSpriteArray({ sprite, sprite.texture })", "is no Sprite")]
    public void BadArgumentsRaiseToTheScript(string call, string fragment)
    {
        var texture = new Texture2D(4, 4) { name = "tex" };
        lua.SetGlobal("sprite", Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
        // The call is wrapped in a function so that its arguments are also evaluated under pcall;
        // the chunk itself then succeeds and returns the error as text.
        object[] r = lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains(fragment, (string)r[1]);
    }

    [Theory]
    // Columns = (width - left padding) / (cell + spacing) = 3; half paddings by integer division (5 gives 2).
    [InlineData(7, 3 * 60 + 2 + 3)]
    [InlineData(6, 2 * 60 + 2 + 3)]
    [InlineData(1, 60 + 2 + 3)]
    public void GridHeightHoldsTheRowsOfItsColumns(int cells, float height)
    {
        // Rows are rounded up: 7 cells in 3 columns need 3 rows, so 3 * 60 + 2 + 3 = 185, while 6
        // cells need 2 and give 125. The last row's spacing is counted too. The width must stay at
        // 335, because the column count is derived from it.
        RectTransform grid = GridNode();
        lua.SetGlobal("grid", grid.sceneObject);
        lua.DoString("UIUtil.SetGroupHeight(grid, " + cells + ")");
        Assert.Equal(height, grid.rect.height, 3);
        Assert.Equal(335f, grid.rect.width, 3);
    }

    [Fact]
    public void GridWidthIsCellsAndSpacingTimesTheCountPlusTheLeftPadding()
    {
        RectTransform grid = GridNode();
        lua.SetGlobal("grid", grid.sceneObject);
        lua.DoString("UIUtil.SetGroupWidth(grid, 4)");
        // Every cell brings its spacing, the last one included: 4 * (100 + 10) + 5 = 445. The call
        // also logs this width, which the next check looks for.
        Assert.Equal(4 * 110 + 5f, grid.rect.width, 3);
        Assert.Contains(scene.Log.Entries, e => e.Message == "445");
    }

    private RectTransform GridNode()
    {
        RectTransform grid = scene.Panel("Grid", null, typeof(GridLayoutGroup));
        grid.sizeDelta = new Vector2(335, 100);
        var g = grid.sceneObject.GetComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        // The order is left, right, top, bottom. With the odd 5 and 7, halving by integer division
        // shows in the height as 2 and 3.
        g.padding = new RectOffset(5, 0, 5, 7);
        return grid;
    }

    [Fact]
    public void GradientsFromColoursOrHtmlTextsAndComponentGettersAtPaths()
    {
        RectTransform panel = scene.Panel("Panel");
        RectTransform title = scene.Panel("Title", panel, typeof(LetrixText));
        scene.Panel("Legacy", panel, typeof(LegacyText));
        lua.SetGlobal("panel", panel);

        // The four colours go to top left, top right, bottom left and bottom right, given as hex
        // texts or colour names. SetText accepts a transform or a scene object and works with
        // either text component. The last call shows that a nil text raises no error.
        lua.DoString(@"
            local t = UIUtil.GetText(panel, 'Title')
            UIUtil.SetLetrixGradient(t, '#FF0000', 'lime', '#0000FF80', 'not a colour')
            UIUtil.SetText(panel:Find('Title'), 'sdf first')
            UIUtil.SetText(panel:Find('Legacy').sceneObject, 'legacy')
            UIUtil.SetLetrixGradient(nil, Color.New(1, 1, 1, 1))");
        var text = title.sceneObject.GetComponent<LetrixText>();
        Assert.Equal(new Color(1, 0, 0, 1), text.colorGradient.topLeft);
        Assert.Equal(new Color(0, 1, 0, 1), text.colorGradient.topRight);
        // Hex 80 is 128, so the alpha is 128 / 255 and not exactly one half.
        Assert.Equal(new Color(0, 0, 1, 128 / 255f), text.colorGradient.bottomLeft);
        // A text that can't be read as a colour leaves this corner white and raises nothing.
        Assert.Equal(Color.white, text.colorGradient.bottomRight);
        // Setting the colours doesn't switch the gradient on; that flag is separate.
        Assert.False(text.enableVertexGradient);
        Assert.Equal("sdf first", text.text);
        Assert.Equal("legacy", panel.Find("Legacy").sceneObject.GetComponent<LegacyText>().text);

        // A single colour reaches the last corner as well, replacing the white left there by the
        // call before.
        lua.DoString("UIUtil.SetLetrixGradient(UIUtil.GetText(panel, 'Title'), Color.New(0, 0, 0, 1))");
        Assert.Equal(Color.black, text.colorGradient.bottomRight);
        object[] r = lua.DoString("local ok, err = pcall(UIUtil.GetText, panel, 'Nothing/Here') return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("Nothing/Here", (string)r[1]);
    }

    [Fact]
    public void AssetConversionsPassNilAndTheRightTypeAndTheGuardedCallSwallowsErrors()
    {
        var texture = new Texture2D(4, 4) { name = "tex" };
        lua.SetGlobal("texture", texture);
        lua.SetGlobal("a", Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.zero));
        lua.SetGlobal("b", Sprite.Create(texture, new Rect(2, 2, 2, 2), Vector2.zero));
        lua.SetGlobal("node", scene.Panel("Node").sceneObject);

        // The flag is set before the error is raised, so a true result proves that the function
        // ran and its error was swallowed. Asking twice for the canvas of one node must give the
        // same component, and an empty table converts to nil, not to an empty array.
        object[] r = lua.DoString(@"
            local ran = false
            TypeUtils.TryWarp(function() ran = true error('dropped') end)
            TypeUtils.TryWarp(nil)
            local sprites = TypeUtils.ConvertToSpriteArray({ a, b })
            local c1 = TypeUtils.CanvasToGameObject(node)
            local c2 = TypeUtils.CanvasToGameObject(node)
            return ran, TypeUtils.ConvertToTexture2D(texture) == texture, TypeUtils.ConvertToSprite(nil) == nil,
                   TypeUtils.ConvertToSpriteArray({}) == nil, #sprites, sprites[2] == b, c1 == c2, c1 ~= nil");

        // The sprite count is written 2.0 because Lua numbers arrive as doubles, and a boxed
        // integer 2 would not be equal.
        Assert.Equal(new object[] { true, true, true, true, 2.0, true, true, true }, r);
        Assert.Single(((SceneObject)lua.DoString("return node")[0]).GetComponents<Canvas>());
        Assert.DoesNotContain(scene.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AButtonIsLookedForBelowTheNodeOnlyWhenAskedAndOnlyOnActiveObjects()
    {
        RectTransform row = scene.Panel("Row");
        // Hidden comes before Shown below the row, so a search that took inactive objects would
        // return it first. Shown sits two levels down, under Cell, so looking only at direct
        // children would miss it.
        scene.Panel("Hidden", row, typeof(ButtonPro)).sceneObject.SetActive(false);
        RectTransform shown = scene.Panel("Shown", scene.Panel("Cell", row), typeof(ButtonPro));
        lua.SetGlobal("row", row.sceneObject);
        lua.SetGlobal("shown", shown.sceneObject.GetComponent<ButtonPro>());

        object[] r = lua.DoString("return UIUtil.GetButton(row, false) == nil, UIUtil.GetButton(row, true) == shown, UIUtil.GetToggle(row) == nil");

        Assert.Equal(new object[] { true, true, true }, r);
    }
}
