using System.Text;
using Quorvane.Engine.Assets;

/// <summary>
/// The scripts' record of which sprites each atlas packs, so they can find a sprite's atlas by the
/// sprite's name before loading it, and the atlases' modification times, written to and read from a
/// JSON record file. Main thread.
/// </summary>
public class SpriteAtlasAsset : DataAsset
{
    public List<SpriteAtlasRecord> spriteAtlasList = new();
    public AtlasModifyTimeData AtlasData = new();

    /// <summary>The record file's path, relative to the working directory.</summary>
    public string atlasDataJsonRoot = "Assets/ArtRes/UI/AtlasRecord/AtlasModifyTime.json";

    /// <summary>Adds one sprite name to the atlas's record, making the record when the atlas has none.</summary>
    public void AddAtlas(string atlasName, string spriteName) => Add(atlasName, new List<string> { spriteName }, null);

    /// <summary>Adds the sprite names, in order, to the atlas's record.</summary>
    public void AddAtlas(string atlasName, List<string> spriteNameList) => Add(atlasName, spriteNameList, null);

    /// <summary>As the two-argument form; a new record also adds (atlas, time) to <see cref="AtlasData"/>.</summary>
    public void AddAtlas(string atlasName, List<string> spriteNameList, long time) => Add(atlasName, spriteNameList, time);

    public void SaveAtlasData() => WriteToJsonFile(AtlasData);

    /// <summary>Writes the record file (UTF-8 without byte-order mark, indented) from a copy of the list; a missing folder is an error.</summary>
    public void WriteToJsonFile(AtlasModifyTimeData atlasData)
    {
        var copy = new AtlasModifyTimeData { atlasList = new List<AtlasVO>(atlasData?.atlasList ?? new List<AtlasVO>()) };
        File.WriteAllText(atlasDataJsonRoot, JsonFields.ToJson(copy, true), new UTF8Encoding(false));
    }

    /// <summary>The record file's content as a new object, or null when the file does not exist; <see cref="AtlasData"/> stays.</summary>
    public AtlasModifyTimeData ReadFromJson()
    {
        if (!File.Exists(atlasDataJsonRoot))
        {
            return null;
        }
        return JsonFields.FromJson<AtlasModifyTimeData>(File.ReadAllText(atlasDataJsonRoot));
    }

    /// <summary>The name of the first atlas whose record holds the sprite, or null.</summary>
    public string GetAtlasName(string spriteName)
    {
        foreach (SpriteAtlasRecord record in spriteAtlasList)
        {
            if (record?.spriteNameList != null && record.spriteNameList.Contains(spriteName))
            {
                return record.atlasName;
            }
        }
        return null;
    }

    /// <summary>A new map from atlas name to record; two records of one name are an error.</summary>
    public Dictionary<string, SpriteAtlasRecord> GetAtlasRecordDic()
    {
        var dic = new Dictionary<string, SpriteAtlasRecord>(StringComparer.Ordinal);
        foreach (SpriteAtlasRecord record in spriteAtlasList)
        {
            dic.Add(record.atlasName, record);
        }
        return dic;
    }

    private void Add(string atlasName, List<string> names, long? time)
    {
        foreach (SpriteAtlasRecord record in spriteAtlasList)
        {
            if (string.Equals(record.atlasName, atlasName, StringComparison.Ordinal))
            {
                record.spriteNameList.AddRange(names ?? new List<string>());
                return;
            }
        }
        spriteAtlasList.Add(new SpriteAtlasRecord { atlasName = atlasName, spriteNameList = new List<string>(names ?? new List<string>()) });
        if (time.HasValue)
        {
            AtlasData ??= new AtlasModifyTimeData();
            AtlasData.atlasList.Add(new AtlasVO { AtlasName = atlasName, lastModifyTime = time.Value });
        }
    }
}
