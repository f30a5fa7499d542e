using System.Text.Json;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace QV.UI;

/// <summary>
/// The registry of emoji sprite groups by tag. Its source is the built-in name table
/// "tex_emoji/emoji" (JSON: the atlas picture under "tex_emoji/", and per group its tag, width in
/// placeholder characters, height in lines and frames with their rectangles in the atlas, in pixels
/// from the bottom left). Without the table the registry stays empty and emoji show as typed.
/// Main thread.
/// </summary>
public class InlineManager
{
    /// <summary>The built-in resource path of the name table.</summary>
    public const string NameTablePath = "tex_emoji/emoji";

    private const string FolderPrefix = "tex_emoji/";

    public Dictionary<string, SpriteInfoGroup> _tagSpriteInfo = new();
    public bool isInit;

    /// <summary>The first frame name of the first group.</summary>
    public string preNamePath;
    public Vector2[] spriteSizeList;
    public string[] spriteTagList;
    public string[][] spriteNameList;

    private static InlineManager instance;

    // What the name table says beyond the three tables: the atlas picture and where each frame lies in it.
    private string atlasName;
    private readonly Dictionary<string, Rect> frameRects = new(StringComparer.Ordinal);

    /// <summary>The process's registry, made on first use.</summary>
    public static InlineManager Instance => instance ??= new InlineManager();

    /// <summary>Puts another registry in the process's place (null: a new one on next use); answers the one it replaced.</summary>
    internal static InlineManager Replace(InlineManager registry)
    {
        InlineManager old = instance;
        instance = registry;
        return old;
    }

    /// <summary>Builds the groups once per registry; later calls do nothing.</summary>
    public void Initialize()
    {
        if (isInit) return;
        isInit = true;
        PrepareAtlas();
    }

    /// <summary>Fills the name tables from the built-in name table, when they are not set yet and it exists.</summary>
    public void InitSpriteName()
    {
        if (spriteNameList != null) return;
        TextAsset table = BuiltinResources.Load<TextAsset>(NameTablePath);
        if (table == null) return;
        try
        {
            ReadNameTable(table.text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            spriteNameList = null;
            spriteTagList = null;
            spriteSizeList = null;
            frameRects.Clear();
            Debug.LogError("表情配置无法读取: " + NameTablePath + ": " + e.Message);
        }
    }

    /// <summary>Loads the atlas sprite (the first frame) and builds the groups from it.</summary>
    public void PrepareAtlas()
    {
        InitSpriteName();
        if (spriteNameList == null || spriteNameList.Length == 0 || spriteNameList[0] == null || spriteNameList[0].Length == 0) return;
        preNamePath = spriteNameList[0][0];
        Sprite sp = LoadFrame(LoadAtlasTexture(), preNamePath);
        if (sp != null) GetImageCallback(sp);
    }

    /// <summary>Makes one group per table entry from the frames found in the atlas of <paramref name="sp"/>.</summary>
    public void GetImageCallback(Sprite sp)
    {
        if (sp == null || spriteNameList == null) return;
        Texture2D tex = sp.texture;
        for (int i = 0; i < spriteNameList.Length; i++)
        {
            var group = new SpriteInfoGroup { tag = spriteTagList != null && i < spriteTagList.Length ? spriteTagList[i] ?? "" : "" };
            string[] frames = spriteNameList[i] ?? Array.Empty<string>();
            foreach (string name in frames)
            {
                Sprite s = name == sp.name ? sp : LoadFrame(tex, name);
                if (s == null) continue;
                group.listSpriteInfor.Add(GetSpriteInfor(s, tex, group.listSpriteInfor.Count));
                if (spriteSizeList != null && i < spriteSizeList.Length)
                {
                    group.width = spriteSizeList[i].x;
                    group.height = spriteSizeList[i].y;
                }
            }
            if (group.listSpriteInfor.Count > 0) _tagSpriteInfo[group.tag] = group;
        }
    }

    /// <summary>The record of one frame: its rectangle, pivot and UVs in the texture.</summary>
    public SpriteInfor GetSpriteInfor(Sprite sprite, Texture2D tex, int id)
    {
        Rect rect = sprite.rect;
        return new SpriteInfor
        {
            ID = id,
            name = sprite.name,
            tag = sprite.name,
            pivot = sprite.pivot,
            rect = rect,
            sprite = sprite,
            uv = GetSpriteUV(new Vector2(tex.width, tex.height), rect),
        };
    }

    /// <summary>The UVs of a rectangle of a texture of that size: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Vector2[] GetSpriteUV(Vector2 texSize, Rect _sprRect)
    {
        float w = texSize.x, h = texSize.y;
        float x = _sprRect.x, y = _sprRect.y, rw = _sprRect.width, rh = _sprRect.height;
        return new[]
        {
            new Vector2(x / w, (y + rh) / h),
            new Vector2((x + rw) / w, (y + rh) / h),
            new Vector2((x + rw) / w, y / h),
            new Vector2(x / w, y / h),
        };
    }

    /// <summary>The group of that tag, or null.</summary>
    public SpriteInfoGroup GetSpriteInfoGroup(string tag) =>
        tag != null && _tagSpriteInfo.TryGetValue(tag, out SpriteInfoGroup g) ? g : null;

    /// <summary>The group of that tag, else the first table entry's group; null when neither exists.</summary>
    public SpriteInfoGroup GetSpriteInfoGroupAways(string tag)
    {
        SpriteInfoGroup g = GetSpriteInfoGroup(tag);
        if (g != null) return g;
        return spriteTagList != null && spriteTagList.Length > 0 ? GetSpriteInfoGroup(spriteTagList[0]) : null;
    }

    /// <summary>
    /// The group an emoji tag shows: the tag's own, else, for a counted tag «name_N», the group of
    /// «name»; null when the registry has neither (the tag then stays text).
    /// </summary>
    internal SpriteInfoGroup FindEmojiGroup(string tag)
    {
        SpriteInfoGroup g = GetSpriteInfoGroup(tag);
        if (g != null || tag == null) return g;
        int cut = tag.IndexOf('_');
        return cut > 0 ? GetSpriteInfoGroup(tag[..cut]) : null;
    }

    public static string GetSpriteFullName(string name) => FolderPrefix + name;

    /// <summary>The full name of the first frame, or "" before the table was read.</summary>
    public string GetPreSpriteFullName() => preNamePath == null ? string.Empty : GetSpriteFullName(preNamePath);

    /// <summary>The atlas texture the name table names, or null.</summary>
    internal Texture2D LoadAtlasTexture() =>
        string.IsNullOrEmpty(atlasName) ? null : BuiltinResources.Load<Texture2D>(FolderPrefix + atlasName);

    private Sprite LoadFrame(Texture2D tex, string name)
    {
        if (tex == null || name == null || !frameRects.TryGetValue(name, out Rect r)) return null;
        if (r.xMax > tex.width || r.yMax > tex.height || r.x < 0 || r.y < 0) return null;
        Sprite s = Sprite.Create(tex, r, new Vector2(0.5f, 0.5f));
        if (s != null) s.name = name;
        return s;
    }

    private void ReadNameTable(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = 16 });
        JsonElement root = doc.RootElement;
        atlasName = root.GetProperty("atlas").GetString();
        JsonElement groups = root.GetProperty("groups");
        int n = groups.GetArrayLength();
        var tags = new string[n];
        var names = new string[n][];
        var sizes = new Vector2[n];
        int i = 0;
        foreach (JsonElement g in groups.EnumerateArray())
        {
            tags[i] = g.GetProperty("tag").GetString() ?? "";
            sizes[i] = new Vector2(Number(g, "width", 1f), Number(g, "height", 1f));
            var frames = new List<string>();
            foreach (JsonElement f in g.GetProperty("frames").EnumerateArray())
            {
                string name = f.GetProperty("name").GetString();
                JsonElement r = f.GetProperty("rect");
                if (string.IsNullOrEmpty(name) || r.GetArrayLength() != 4) continue;
                frameRects[name] = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
                frames.Add(name);
            }
            names[i] = frames.ToArray();
            i++;
        }
        spriteTagList = tags;
        spriteNameList = names;
        spriteSizeList = sizes;
    }

    private static float Number(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
