/*
 * Builds the seed data that the bundle tests damage. Assets lists the specs, Write turns them into
 * a bundle through BundleWriter, and Entries and Zip take a bundle apart and put it together
 * again, so that a test can change one entry and keep the rest. Entries keeps the order of the
 * archive, which callers rely on to find the index first.
 */
using System.IO.Compression;
using System.Text;
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>Seed contents for the bundle and template targets: one asset of every kind that reads bytes.</summary>
internal static class FuzzBundles
{
    /// <summary>
    /// Objects and components draw their ids from one range: objects are 0, 2 and 4, components 1,
    /// 3 and 5. A parent of -1 marks the root. The $asset names "pic" and "beep" must match names
    /// in Assets, and the last component has a type name that should not resolve.
    /// </summary>
    public const string Template = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""Panel"",""layer"":5,""tag"":""Untagged"",""parent"":-1,""transform"":{""rect"":true,""sizeDelta"":[100,50],""pos"":[1,2,3],""rot"":[0,0,0,1],""scale"":[1,1,1]},
  ""components"":[{""id"":1,""type"":""Image"",""fields"":{""color"":[1,0.5,0.5,1],""sprite"":{""$asset"":""pic""}}},
   {""id"":3,""type"":""AudioSource"",""fields"":{""clip"":{""$asset"":""beep""},""volume"":0.5,""loop"":true,""playOnAwake"":false}}]},
 {""id"":2,""name"":""Icon"",""parent"":0,""active"":false,""transform"":{""rect"":true,""anchorMin"":[0,0],""anchorMax"":[1,1]}},
 {""id"":4,""name"":""Label"",""parent"":2,""static"":true,""components"":[{""id"":5,""type"":""NoSuchComponent""}]}]}";

    /// <summary>A one-second 8 kHz 16-bit mono WAV of a slow ramp.</summary>
    public static byte[] Wav(int samples = 400, short channels = 1, short bits = 16)
    {
        // The defaults give 400 × 1 × 16 / 8 = 800 bytes, which is 0.05 seconds at 8000 samples a
        // second.
        int bytes = samples * channels * bits / 8;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8,
            // plus the data.
            w.Write(36 + bytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write(channels);
            w.Write(8000);
            w.Write(8000 * channels * bits / 8);
            w.Write((short)(channels * bits / 8));
            w.Write(bits);
            w.Write("data"u8);
            w.Write(bytes);
            for (int i = 0; i < bytes; i++)
            {
                // The cast keeps the low byte, so the values wrap: i = 37 gives 259, stored as 3.
                w.Write((byte)(i * 7));
            }
        }
        return ms.ToArray();
    }

    /// <summary>The seed bundle's assets: name, kind and stored bytes.</summary>
    public static List<BundleAssetSpec> Assets()
    {
        // The last asset is stored under this type's full name, so registering it here spares
        // callers from doing it.
        TypeRegistry.Register(typeof(QV.Core.LuaABAsset));
        // Has no bytes of its own; it points by name at the atlas asset and cuts a rectangle from
        // it.
        var pic = new BundleAssetSpec("pic", "Sprite", null);
        pic.Properties["texture"] = "atlas";
        pic.Properties["rect"] = new System.Text.Json.Nodes.JsonArray(0, 0, 2, 1);
        return new List<BundleAssetSpec>
        {
            new BundleAssetSpec("atlas", "Texture2D", PngFuzzTests.Seeds()[0], ".png"),
            pic,
            new BundleAssetSpec("tips.txt", "TextAsset", Encoding.UTF8.GetBytes("提示\nline"), ".txt"),
            new BundleAssetSpec("Panel", "Template", Encoding.UTF8.GetBytes(Template), ".tpl.json"),
            new BundleAssetSpec("beep", "AudioClip", Wav(), ".wav"),
            new BundleAssetSpec("luaabasset", "data:" + typeof(QV.Core.LuaABAsset).FullName,
                Encoding.UTF8.GetBytes("{\"abList\":[\"lua.orvex3d\",\"lua_logic.orvex3d\"]}"), ".json"),
        };
    }

    public static byte[] Write(IEnumerable<BundleAssetSpec> assets)
    {
        var spec = new BundleSpec("fuzz/seed");
        spec.Assets.AddRange(assets);
        return BundleWriter.Write(spec);
    }

    /// <summary>The entries of a bundle archive, index first.</summary>
    public static List<(string Name, byte[] Data)> Entries(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        // ToList reads every entry before the archive is disposed; a lazy result would open
        // entries of a closed archive.
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            return (e.FullName, ms.ToArray());
        }).ToList();
    }

    /// <summary>A bundle archive of exactly these entries.</summary>
    public static byte[] Zip(IEnumerable<(string Name, byte[] Data)> entries)
    {
        var ms = new MemoryStream();
        // The ZIP directory is written when the archive is disposed, so ToArray has to come after
        // this block. The last argument keeps the memory stream open for it.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach ((string name, byte[] data) in entries)
            {
                // The stream closes at the end of each pass, which it must, because an archive in
                // Create mode allows one open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }
}
