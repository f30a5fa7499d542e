/*
 * Checks how TextTable turns the entries of a TxtAsset into lookups by id, for ordinary texts and
 * for error texts. SetTextAsset and SetErrTextAsset fill the lookups; GetText and GetErrCodeText
 * read them and answer null for an unknown id. The C# cases work on a TextTable of their own,
 * while the Lua case uses the shared TextTable.Instance and has to empty it afterwards.
 */
using QV.Framework;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Lua;
using Quorvane.Lua.Generated;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class TextTableTests : IDisposable
{
    private readonly EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, ConsoleLog = false, LogFile = "" });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Repeated ids pass through here; they fail only when the asset is installed, which the
    /// duplicate cases rely on.
    /// </summary>
    private static TxtAsset Table(params (int Id, string Text)[] entries)
    {
        var asset = new TxtAsset { name = "texts" };
        foreach ((int id, string text) in entries)
        {
            asset.Add(id, text);
        }
        return asset;
    }

    [Fact]
    public void LookupsAnswerNullUntilATableIsInstalledAndTheTwoTablesAreApart()
    {
        var table = new TextTable();
        Assert.Null(table.GetText(5));
        Assert.Null(table.GetErrCodeText(5));

        table.SetTextAsset(Table((5, "开始"), (0, "zero"), (-3, "negative")));
        table.SetErrTextAsset(Table((5, "网络错误")));

        Assert.Equal("开始", table.GetText(5));
        Assert.Equal("zero", table.GetText(0));
        Assert.Equal("negative", table.GetText(-3));
        Assert.Null(table.GetText(6));
        Assert.Equal("网络错误", table.GetErrCodeText(5));
        Assert.Null(table.GetErrCodeText(0));
    }

    [Fact]
    public void AnAbsentAssetKeepsTheOldTextsAndANewOneReplacesThemWhole()
    {
        var table = new TextTable();
        TxtAsset first = Table((1, "a"), (2, "b"));
        table.SetTextAsset(first);

        table.SetTextAsset(null);
        Assert.Null(table.txtAsset);
        Assert.Equal("a", table.GetText(1));
        TxtAsset gone = Table((1, "x"));
        // A destroyed asset is still a non-null C# reference, yet it counts as absent: id 1 stays
        // "a" and does not become "x".
        Object.DestroyNow(gone);
        table.SetTextAsset(gone);
        Assert.Equal("a", table.GetText(1));

        table.SetTextAsset(Table((2, "c")));
        Assert.Null(table.GetText(1));
        Assert.Equal("c", table.GetText(2));

        // Writing the field stores the reference only.
        table.txtAsset = first;
        // The asset now in the field holds id 1, but lookups read what the last SetTextAsset call
        // built, which has only id 2.
        Assert.Null(table.GetText(1));
    }

    [Fact]
    public void ARepeatedIdFailsAtItsEntryAndKeepsTheEntriesBefore()
    {
        var table = new TextTable();
        var e = Assert.Throws<ArgumentException>(() => table.SetErrTextAsset(Table((1, "a"), (2, "b"), (1, "again"), (3, "c"))));

        Assert.Contains("1", e.Message);
        // Entries go in by order: 1 and 2 are stored before the second 1 throws, and 3 is not
        // reached.
        Assert.Equal("a", table.GetErrCodeText(1));
        Assert.Equal("b", table.GetErrCodeText(2));
        Assert.Null(table.GetErrCodeText(3));
    }

    [Fact]
    public void AStoredTableLoadsFromJsonByFieldNames()
    {
        var asset = (TxtAsset)DataAsset.CreateInstance(typeof(TxtAsset));
        JsonFields.FromJsonOverwrite(@"{""txtList"":[{""id"":7,""content"":""七""},{""id"":8,""content"":""八""}]}", asset);
        var table = new TextTable();
        table.SetTextAsset(asset);

        Assert.Equal("七", table.GetText(7));
        Assert.Equal("八", table.GetText(8));
    }

    [Fact]
    public void ScriptsInstallTablesAndLookTextsUp()
    {
        TextTable shared = TextTable.Instance;
        try
        {
            using var lua = new LuaState();
            LuaBinder.Bind(lua);
            lua.Start();
            lua.SetGlobal("texts", Table((10, "确定"), (11, "取消")));
            lua.SetGlobal("twice", Table((1, "a"), (1, "b")));

            object[] r = lua.DoString(@"
                local t = TextTable.Instance
                t:SetTextAsset(texts)
                local called = false
                t:LoadText('lang_cn', function() called = true end)
                t:LoadErrText('err_cn', function() called = true end)
                local ok, err = pcall(function() t:SetErrTextAsset(twice) end)
                return t:GetText(10), t:GetText(11), t:GetText(12), t:GetErrCodeText(1), called, ok,
                       string.find(tostring(err), 'appears twice') ~= nil, t.txtAsset == texts, TextTable.Instance == t");

            // In order: two hits, a miss, the "a" kept from the failed error table, no load
            // callback run, pcall's false, the duplicate message found, and two identity checks.
            Assert.Equal(new object[] { "确定", "取消", null, "a", false, false, true, true, true }, r);
        }
        finally
        {
            // The instance outlives this test, so the lookups are cleared as well as the assets;
            // clearing the assets alone would leave the texts readable.
            shared.txtAsset = null;
            shared.errTxtAsset = null;
            shared.txtDict = null;
            shared.errTxtDict = null;
        }
    }
}
