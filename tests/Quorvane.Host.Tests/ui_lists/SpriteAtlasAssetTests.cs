/*
 * Checks that SpriteAtlasAsset keeps one record per atlas name, answers which atlas holds a
 * sprite, and stores modify times as JSON. AddAtlas fills two separate lists: spriteAtlasList,
 * which the lookups read, and AtlasData, which SaveAtlasData writes to atlasDataJsonRoot and
 * ReadFromJson loads back. The tests build a fresh asset in memory, and the ones that write use a
 * uniquely named temp path, so they leave no state for each other.
 */
using System.Text.Json;

namespace Quorvane.Host.Tests.UILists;

[Collection(EngineCollection.Name)]
public class SpriteAtlasAssetTests
{
    [Fact]
    public void RecordsGrowPerAtlasAndFindASpritesFirstAtlas()
    {
        var asset = new SpriteAtlasAsset();
        // Adding under a known name extends that record and does not remove repeats, so btn_ok is
        // listed twice in ui_common. It is also in ui_bag, yet the lookup answers ui_common, the
        // earlier record.
        asset.AddAtlas("ui_common", "btn_ok");
        asset.AddAtlas("ui_common", "btn_ok");
        asset.AddAtlas("ui_bag", new List<string> { "slot", "btn_ok" });
        Assert.Equal(2, asset.spriteAtlasList.Count);
        Assert.Equal(new[] { "btn_ok", "btn_ok" }, asset.spriteAtlasList[0].spriteNameList);
        Assert.Equal(new[] { "slot", "btn_ok" }, asset.spriteAtlasList[1].spriteNameList);
        Assert.Equal("ui_common", asset.GetAtlasName("btn_ok"));
        Assert.Equal("ui_bag", asset.GetAtlasName("slot"));
        Assert.Null(asset.GetAtlasName("none"));
        Assert.Equal(new[] { "ui_common", "ui_bag" }, asset.GetAtlasRecordDic().Keys);
        Assert.Equal(0, asset.spriteAtlasList[0].lastModifyTime);
        Assert.Equal(new HashSet<string> { "slot", "btn_ok" }, asset.spriteAtlasList[1].GetNameHash());
    }

    [Fact]
    public void OnlyANewRecordOfTheTimedFormAddsATime()
    {
        var asset = new SpriteAtlasAsset();
        asset.AddAtlas("ui_bag", new List<string> { "slot" }, 123);
        // ui_bag already exists, so this call appends its sprite but leaves the stored time at
        // 123, not 456. The untimed call below makes a record with no entry in AtlasData.
        asset.AddAtlas("ui_bag", new List<string> { "a" }, 456);
        asset.AddAtlas("ui_shop", new List<string> { "coin" });
        Assert.Equal(new[] { "slot", "a" }, asset.spriteAtlasList[0].spriteNameList);
        AtlasVO vo = Assert.Single(asset.AtlasData.atlasList);
        Assert.Equal(("ui_bag", 123L), (vo.AtlasName, vo.lastModifyTime));
        Assert.Same(vo, asset.AtlasData.GetDataByAtlasName("ui_bag"));
        Assert.Null(asset.AtlasData.GetDataByAtlasName("ui_shop"));
    }

    [Fact]
    public void TheRecordFileRoundTripsAndAMissingFileReadsAsNothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qv-atlas-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var asset = new SpriteAtlasAsset { atlasDataJsonRoot = Path.Combine(dir, "AtlasModifyTime.json") };
            Assert.Null(asset.ReadFromJson());
            asset.AddAtlas("ui_bag", new List<string> { "slot" }, 123);
            // This time is beyond the range of a 32-bit integer, so the round trip fails if any
            // step narrows it.
            asset.AddAtlas("ui_big", new List<string> { "x" }, 9_000_000_000_123);
            asset.SaveAtlasData();
            byte[] bytes = File.ReadAllBytes(asset.atlasDataJsonRoot);
            // 0xEF is the first byte of a UTF-8 byte order mark; the file must start without one.
            Assert.NotEqual(0xEF, bytes[0]);
            using (var doc = JsonDocument.Parse(bytes))
            {
                JsonElement list = doc.RootElement.GetProperty("atlasList");
                Assert.Equal("ui_bag", list[0].GetProperty("AtlasName").GetString());
                Assert.Equal(9_000_000_000_123, list[1].GetProperty("lastModifyTime").GetInt64());
            }
            Assert.Contains("\n", File.ReadAllText(asset.atlasDataJsonRoot));
            AtlasModifyTimeData read = asset.ReadFromJson();
            Assert.NotSame(asset.AtlasData, read);
            Assert.Equal(new[] { ("ui_bag", 123L), ("ui_big", 9_000_000_000_123L) },
                read.atlasList.Select(v => (v.AtlasName, v.lastModifyTime)));

            // A missing lastModifyTime reads as 0 and the unknown property is ignored rather than
            // rejected.
            File.WriteAllText(asset.atlasDataJsonRoot, "{\"atlasList\":[{\"AtlasName\":\"only\"}],\"extra\":1}");
            AtlasVO partial = Assert.Single(asset.ReadFromJson().atlasList);
            Assert.Equal(("only", 0L), (partial.AtlasName, partial.lastModifyTime));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WritingIntoAMissingFolderFailsToTheCaller()
    {
        var asset = new SpriteAtlasAsset { atlasDataJsonRoot = Path.Combine(Path.GetTempPath(), "qv-no-" + Guid.NewGuid().ToString("N"), "a.json") };
        Assert.Throws<DirectoryNotFoundException>(() => asset.SaveAtlasData());
    }

    [Fact]
    public void TwoRecordsOfOneNameMakeTheMapFail()
    {
        var asset = new SpriteAtlasAsset();
        // The records go straight into the list because AddAtlas would merge the equal names into
        // one record.
        asset.spriteAtlasList.Add(new SpriteAtlasRecord { atlasName = "a" });
        asset.spriteAtlasList.Add(new SpriteAtlasRecord { atlasName = "a" });
        Assert.Throws<ArgumentException>(() => asset.GetAtlasRecordDic());
    }
}
