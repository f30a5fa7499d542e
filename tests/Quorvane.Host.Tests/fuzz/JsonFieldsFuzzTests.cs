/*
 * Checks how JsonFields, and FileInfosJsonClass on top of it, answer damaged or odd JSON. The fuzz
 * test sends mutated texts through Read, which lets only the documented ArgumentException pass.
 * The theories then pin single cases: values a field cannot hold, lone surrogates, and invalid
 * bytes inside a bundle's data asset. Record and Pair give the reader one field of many kinds to
 * fill.
 */
using System.Text;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Assets;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>JSON by field names answers bad text with its documented ArgumentException, and nothing else.</summary>
[Collection(EngineCollection.Name)]
public sealed class JsonFieldsFuzzTests
{
    public enum Shade
    {
        Dark = 1,
        Light = 2,
    }

    [Serializable]
    public struct Pair
    {
        public short a;
        public double b;
    }

    /// <summary>
    /// The fields start at values other than their type's default, apart from child, so a field
    /// that is wrongly reset shows up in a comparison.
    /// </summary>
    [Serializable]
    public class Record
    {
        public int number = 7;
        /// <summary>
        /// Needs more than 32 bits, so a reader that narrows it would lose the value.
        /// </summary>
        public long big = 1L << 40;
        public uint unsigned = 3;
        public byte small = 9;
        public float real = 1.5f;
        public double wide = 2.25;
        public bool flag = true;
        public string text = "文字";
        public Shade shade = Shade.Light;
        public Vector3 position = new Vector3(1, 2, 3);
        public Color tint = new Color(0.5f, 0.25f, 1f, 1f);
        public Pair pair = new Pair { a = 4, b = 5 };
        public int[] numbers = { 1, 2, 3 };
        public byte[] bytes = { 1, 2 };
        public List<string> names = new List<string> { "a", "b" };
        public List<Pair> pairs = new List<Pair> { new Pair { a = 1, b = 2 } };
        public Record child;
    }

    /// <summary>
    /// The three texts cover a flat record, one with a nested child, and a file manifest, which is
    /// the shape that TryParse in Read expects.
    /// </summary>
    internal static byte[][] Seeds()
    {
        var nested = new Record { child = new Record() };
        var manifest = new FileInfosJsonClass
        {
            version = "1.0.0.3",
            settings = new PackageSetting { encode = 2, versionKey = 1 },
            infoList = new List<FileInfoData_WebGL> { new FileInfoData_WebGL("lua/lua.orvex3d", "0123456789abcdef", 1234, 1) },
            opLvlList = new List<FileOpLevelInfo>(),
            opInfoList = new List<FileInfoData_WebGL>(),
        };
        return new[] { JsonFields.ToJson(new Record()), JsonFields.ToJson(nested, true), JsonFields.ToJson(manifest) }
            .Select(Encoding.UTF8.GetBytes).ToArray();
    }

    /// <summary>
    /// Takes one text through three entry points. The catches also cover types derived from
    /// ArgumentException; any other exception escapes to FuzzRun and fails the round.
    /// </summary>
    private static void Read(string text)
    {
        try
        {
            JsonFields.FromJson<Record>(text);
        }
        catch (ArgumentException)
        {
        }
        try
        {
            JsonFields.FromJsonOverwrite(text, new Record());
        }
        catch (ArgumentException)
        {
        }
        // Stands outside a try because it reports errors by its result, so here even an
        // ArgumentException is a failure.
        FileInfosJsonClass.TryParse(text, out _, out _);
    }

    [Fact]
    public void MutatedTextsGiveTheDocumentedError()
    {
        // GetString turns invalid bytes into U+FFFD, so a lone surrogate can reach the reader only
        // as an escape in the text.
        FuzzRun.Json("JSON fields", Seeds(), bytes => Read(Encoding.UTF8.GetString(bytes)), rounds: 3000);
    }

    [Theory]
    // a lone surrogate escape as a value, as a member name, as a list item; a number given as text for each numeric kind
    [InlineData("{\"text\":\"\\ud800\"}")]
    [InlineData("{\"text\":\"a\\udc00\"}")]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("{\"names\":[\"\\udfff\"]}")]
    [InlineData("{\"child\":{\"text\":\"\\ud800\"}}")]
    [InlineData("{\"number\":\"12\"}")]
    [InlineData("{\"real\":\"1.5\"}")]
    [InlineData("{\"shade\":\"1\"}")]
    [InlineData("{\"position\":[\"1\",2,3]}")]
    [InlineData("{\"numbers\":[\"1\"]}")]
    [InlineData("{\"bytes\":[\"1\"]}")]
    [InlineData("{\"pair\":{\"a\":\"4\"}}")]
    [InlineData("{\"real\":1e39}")]
    public void OddValuesNeitherThrowNorChangeWhatTheyCannotHold(string json)
    {
        var record = new Record();
        try
        {
            JsonFields.FromJsonOverwrite(json, record);
        }
        catch (ArgumentException)
        {
            // Refusing the text whole is an answer too; then nothing changed.
        }
        // The checks hold whether the text was refused whole or only the odd value was skipped.
        // For example, {"number":"12"} must leave 7, and 1e39, which is above the float maximum of
        // about 3.4e38, must leave 1.5.
        Assert.Equal(7, record.number);
        Assert.Equal(1.5f, record.real);
        Assert.Equal(Shade.Light, record.shade);
        Assert.Equal(new Vector3(1, 2, 3), record.position);
        Assert.Equal(new[] { 1, 2, 3 }, record.numbers);
        Assert.Equal((short)4, record.pair.a);
        // The text itself may change, but it must not take in half of a pair. The starting
        // characters are not surrogates, so an untouched field passes too.
        Assert.DoesNotContain(record.text, c => char.IsSurrogate(c));
        Assert.All(record.names, n => Assert.DoesNotContain(n, c => char.IsSurrogate(c)));
    }

    [Fact]
    public void ATextHoldingALoneSurrogateIsTheDocumentedError()
    {
        // Puts the bare surrogate character into the text, where the theory above uses the written
        // escape.
        string json = "{\"text\":\"a" + '\ud800' + "\"}";
        var e = Assert.Throws<ArgumentException>(() => JsonFields.FromJson<Record>(json));
        Assert.Contains("lone surrogate", e.Message);
        Assert.False(FileInfosJsonClass.TryParse(json, out _, out string error));
        Assert.Contains("lone surrogate", error);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x74, 0x65, 0x78, 0x74, 0x22, 0x3A, 0x22, 0xFF, 0x22, 0x7D })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x74, 0x65, 0x78, 0x74, 0x22, 0x3A, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x7D })]
    [InlineData(new byte[] { 0x7B, 0x22, 0xC0, 0xAF, 0x22, 0x3A, 0x31, 0x7D })]
    public void InvalidUtf8InStoredDataIsARefusedAsset(byte[] json)
    {
        using var engine = new QuietEngine();
        TypeRegistry.Register(typeof(LuaABAsset));
        var spec = new Quorvane.BundleTool.BundleSpec("data");
        spec.Assets.Add(new Quorvane.BundleTool.BundleAssetSpec("record", "data:" + typeof(LuaABAsset).FullName, json, ".json"));
        AssetBundle bundle = AssetBundle.LoadFromMemory(Quorvane.BundleTool.BundleWriter.Write(spec));
        // The bundle opens because its index is intact; the bad bytes cost only this asset, by
        // name and in the whole load.
        Assert.NotNull(bundle);
        Assert.Null(bundle.LoadAsset("record"));
        Assert.Empty(bundle.LoadAllAssets());
        bundle.Unload(true);
    }
}
