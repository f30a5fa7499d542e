namespace Quorvane.PackageTool;

/// <summary>
/// One built file: its plain path under the resource root ("lua/lua_logic.orvex3d"), the name the client hashes
/// for it (the script bundle's key "lua_logic", the record's "luaabasset", a bundle's path), its kind and bytes.
/// </summary>
public sealed record PackedFile(string PlainPath, string Key, PackedFileKind Kind, byte[] Bytes);
