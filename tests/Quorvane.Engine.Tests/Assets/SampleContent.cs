/*
 * Builds a small content folder for bundle tests, covering text, picture, sound, data and mesh
 * inputs plus the manifest that turns them into three bundles. Write lays everything out under
 * content/ in the caller's TempFolder and calls the two byte builders for the binary files. Those
 * builders stand alone, so a test can also use their bytes directly. The manifest refers to the
 * other files by path and to its own assets by name, so a rename on one side must be repeated on
 * the other.
 */
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Tests.Assets;

/// <summary>Small content folders with a bundle manifest, built into bundles by the bundle tool.</summary>
internal static class SampleContent
{
    /// <summary>A 4x2 picture: top row red, green, blue, white; bottom row black, half-transparent grey, then clear.</summary>
    public static byte[] Png4x2()
    {
        // Four bytes per pixel in red, green, blue, alpha order, so 4 x 2 pixels need exactly 32
        // bytes.
        var rgba = new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255,
            0, 0, 0, 255, 128, 128, 128, 128, 0, 0, 0, 0, 0, 0, 0, 0,
        };
        return PngCodec.Encode(4, 2, rgba);
    }

    /// <summary>A mono 16-bit WAV of four samples.</summary>
    public static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 36 remaining header bytes plus 4
        // samples x 2 bytes.
        w.Write(36 + 8);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second: 8000 samples x 1 channel x 2 bytes.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(8);
        foreach (var s in new short[] { 0, 16384, -16384, 32767 })
        {
            w.Write(s);
        }

        // The writer is disposed only after the return value is built, so it is flushed by hand
        // first.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Writes a content folder with scripts, a picture, sprites, an atlas, a data asset, a clip and a mesh.</summary>
    public static void Write(TempFolder dir, int prefix = 0)
    {
        dir.Write("content/Lua/Main.lua", "print('main')");
        dir.Write("content/Lua/Logic/Game.lua", "return 'game'");
        dir.Write("content/Lua/Logic/Sub/Deep.lua", "return 'deep'");
        dir.Write("content/ui/atlas.png", Png4x2());
        // The id is 2^53 + 1, which a double cannot hold; a reader that goes through double would
        // give 9007199254740992.
        dir.Write("content/data/record.asset.json", "{\"bundles\":[\"lua\",\"lua_logic\"],\"count\":2,\"id\":9007199254740993}");
        dir.Write("content/sound/click.wav", Wav());
        dir.Write("content/model/quad.mesh.json",
            "{\"vertices\":[0,0,0,1,0,0,1,1,0,0,1,0],\"uv\":[0,0,1,0,1,1,0,1],\"submeshes\":[[0,1,2,0,2,3]]}");
        // The prefix is pasted in as a bare JSON number, and only into the two Lua bundles. The
        // atlas lists "ghost", which no entry defines.
        dir.Write("content/bundles.json", @"{
  ""bundles"": [
    {""name"": ""lua"", ""output"": ""lua/lua.orvex3d"", ""prefix"": " + prefix + @",
     ""assets"": [{""file"": ""Lua/*.lua"", ""name"": ""{name}.bytes""}]},
    {""name"": ""lua_logic"", ""output"": ""lua/lua_logic.orvex3d"", ""prefix"": " + prefix + @",
     ""assets"": [{""file"": ""Lua/Logic/**/*.lua"", ""name"": ""{relflat}.bytes"", ""type"": ""TextAsset""}]},
    {""name"": ""ui/common"", ""dependencies"": [""lua""],
     ""assets"": [
       {""file"": ""ui/atlas.png"", ""name"": ""atlas"", ""readable"": true, ""filter"": ""Point""},
       {""name"": ""btn_press"", ""type"": ""Sprite"", ""texture"": ""atlas"", ""rect"": [1, 0, 2, 1],
        ""pivot"": [0.5, 0], ""border"": [1, 0, 0, 0], ""ppu"": 50, ""packed"": true},
       {""name"": ""whole"", ""type"": ""Sprite"", ""texture"": ""atlas""},
       {""name"": ""icons"", ""type"": ""SpriteAtlas"", ""sprites"": [""btn_press"", ""whole"", ""ghost""]},
       {""file"": ""data/record.asset.json"", ""name"": ""record.asset"", ""type"": ""data:TestRecordAsset""},
       {""file"": ""sound/click.wav""},
       {""file"": ""model/quad.mesh.json"", ""name"": ""quad""}
     ]}
  ]
}");
    }
}
