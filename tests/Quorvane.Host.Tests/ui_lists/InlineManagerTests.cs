/*
 * Tests how InlineManager turns a JSON name table and an atlas picture into emoji groups. The
 * constructor writes a 256 x 128 atlas into a fresh folder and points the static
 * BuiltinResources.folder at it. A test then writes its table, if it has one, before calling
 * Initialize, and looks at the groups or at the errors the scene collected. Because the folder
 * setting is shared, Dispose has to clear it.
 */
using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace Quorvane.Host.Tests.UILists;

/// <summary>The emoji registry read from the built-in name table and atlas, in a folder of its own.</summary>
[Collection(EngineCollection.Name)]
public sealed class InlineManagerTests : IDisposable
{
    private readonly HeadlessScene scene = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-emoji-" + Guid.NewGuid().ToString("N"));

    public InlineManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "tex_emoji"));
        BuiltinResources.folder = folder;
        var atlas = new Texture2D(256, 128);
        File.WriteAllBytes(Path.Combine(folder, "tex_emoji", "atlas.png"), atlas.EncodeToPNG());
    }

    /// <summary>
    /// Must be called before Initialize, which reads the file.
    /// </summary>
    private void Table(string json) => File.WriteAllText(Path.Combine(folder, "tex_emoji", "emoji.json"), json);

    [Fact]
    public void TheNameTableMakesOneGroupPerTagWithItsFramesUVsAndSize()
    {
        Table(@"{""atlas"": ""atlas"", ""groups"": [
            { ""tag"": ""smile"", ""width"": 2.4, ""height"": 1, ""frames"": [ { ""name"": ""smile_0"", ""rect"": [32, 64, 32, 32] },
                                                                              { ""name"": ""smile_1"", ""rect"": [64, 64, 32, 32] } ] },
            { ""tag"": ""gone"", ""frames"": [ { ""name"": ""gone_0"", ""rect"": [250, 120, 32, 32] } ] } ] }");
        var registry = new InlineManager();
        registry.Initialize();

        SpriteInfoGroup smile = registry.GetSpriteInfoGroup("smile");
        Assert.Equal(2, smile.listSpriteInfor.Count);
        Assert.Equal((2.4f, 1f), (smile.width, smile.height));
        // UVs are the rect divided by the atlas size: x 32 to 64 of 256 gives 0.125 to 0.25, y 64
        // to 96 of 128 gives 0.5 to 0.75. The corners run top left, top right, bottom right,
        // bottom left.
        Assert.Equal(new[] { new Vector2(0.125f, 0.75f), new Vector2(0.25f, 0.75f), new Vector2(0.25f, 0.5f), new Vector2(0.125f, 0.5f) },
            smile.listSpriteInfor[0].uv);
        Assert.Equal(("smile_1", 1), (smile.listSpriteInfor[1].name, smile.listSpriteInfor[1].ID));
        // A frame outside the atlas is no sprite, so its group has none and is left out.
        Assert.Null(registry.GetSpriteInfoGroup("gone"));
        // An unknown tag falls back to an existing group here, whereas GetSpriteInfoGroup answers
        // null for one.
        Assert.Same(smile, registry.GetSpriteInfoGroupAways("nothing"));
        Assert.Equal("tex_emoji/smile_0", registry.GetPreSpriteFullName());
    }

    /// <summary>
    /// The three cases fail at different depths: text that does not parse, a table without groups,
    /// and a rect that is a string instead of four numbers.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData(@"{""atlas"": ""atlas""}")]
    [InlineData(@"{""atlas"": ""atlas"", ""groups"": [ { ""tag"": ""x"", ""frames"": [ { ""name"": ""x"", ""rect"": ""wide"" } ] } ] }")]
    public void ABrokenNameTableIsReportedAndLeavesTheRegistryEmpty(string json)
    {
        Table(json);
        var registry = new InlineManager();
        registry.Initialize();
        Assert.Empty(registry._tagSpriteInfo);
        // With no groups there is nothing to fall back to, so even this lookup gives null.
        Assert.Null(registry.GetSpriteInfoGroupAways("x"));
        Assert.Contains(scene.Messages(LogType.Error), m => m.StartsWith("表情配置无法读取: tex_emoji/emoji", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutANameTableTheRegistryIsEmptyAndEmojiStayText()
    {
        // Table is not called, so the folder holds the atlas alone; the missing file must not
        // throw.
        var registry = new InlineManager();
        registry.Initialize();
        Assert.Empty(registry._tagSpriteInfo);
        Assert.Equal("", registry.GetPreSpriteFullName());
    }

    public void Dispose()
    {
        // Cleared before the folder is deleted, so later tests in the process do not look for
        // resources in a folder that is gone.
        BuiltinResources.folder = null;
        scene.Dispose();
        Directory.Delete(folder, true);
    }
}
