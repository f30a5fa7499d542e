using Quorvane.Engine;

namespace QV.UI;

/// <summary>
/// An emoji «[LLL#NN#tag]»: the display text holds placeholder characters («W», as many as the
/// emoji is wide), over whose quads the text's sprite layer draws the group's picture.
/// </summary>
public class EmojiSplitString : BaseMulSplitString
{
    /// <summary>Counted tags of this name are drawn larger the higher the count.</summary>
    private const string CountedTagName = "rose";

    public int id;
    public string tag;

    /// <summary>Height in lines.</summary>
    public float height;

    /// <summary>The quad's corners in the text's local space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector3[] pos = new Vector3[4];
    public Vector2[] uv = new Vector2[4];

    /// <summary>The group has more than one frame.</summary>
    public bool isAnim;

    /// <param name="tagStr">The whole tag, brackets included.</param>
    /// <param name="index">Not used.</param>
    public EmojiSplitString(string tagStr, int index)
        : this(tagStr, InlineManager.Instance.GetSpriteInfoGroupAways(Tag(tagStr)))
    {
    }

    internal EmojiSplitString(string tagStr, SpriteInfoGroup group)
        : base(tagStr)
    {
        type = SplitStringType.Emoji;
        string[] fields = Fields(tagStr);
        id = fields.Length > 1 && TryParse(fields[1], 0, fields[1].Length, out int v) ? v : 0;
        tag = fields.Length > 2 ? fields[2] : string.Empty;
        float groupWidth = group?.width ?? 1f, groupHeight = group?.height ?? 1f;
        float width = groupWidth;
        height = groupHeight;
        string[] parts = tag.Split('_');
        if (parts.Length > 1 && parts[0] == CountedTagName)
        {
            float factor = TryParse(parts[1], 0, parts[1].Length, out int count) && count > 100000 ? 3f : 2f;
            height = factor * groupHeight;
            width = factor * groupWidth;
        }
        byteCount = (int)MathF.Ceiling(width);
        content = new string('W', Math.Max(0, byteCount));
        length = content.Length;
        if (group != null && group.listSpriteInfor.Count > 0 && group.listSpriteInfor[0].uv is { Length: 4 } first)
        {
            Array.Copy(first, uv, 4);
        }
        isAnim = group != null && group.listSpriteInfor.Count > 1;
    }

    /// <summary>An emoji tag begins at <paramref name="beginIndex"/>; <paramref name="tagStr"/> is the whole tag.</summary>
    public static bool isEmojiStr(string str, int beginIndex, out string tagStr)
    {
        tagStr = null;
        if (!isBaseMulStr(str, beginIndex, out int length) || !isEmojiId(str, beginIndex + 5)) return false;
        tagStr = str.Substring(beginIndex, length + 2);
        return true;
    }

    private static string Tag(string tagStr)
    {
        string[] fields = Fields(tagStr);
        return fields.Length > 2 ? fields[2] : string.Empty;
    }
}
