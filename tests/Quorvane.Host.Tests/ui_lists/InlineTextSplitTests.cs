using System.Globalization;
using QV.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// How the chat text cuts its markup into segments and builds its display text. Segments are written
/// "N:text" (plain), "A:tag" (attribute), "L:id|name|arg|beginIndex|endIndex" (link) and
/// "E:tag|placeholder" (emoji). The registry knows the emoji "smile" (1 wide) and "rose" (2.4 wide).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class InlineTextSplitTests
{
    public static TheoryData<string, string[], string, bool> Cases => new()
    {
        // The forms the markup takes.
        { "Hi [015#-1#Sword#42]!", new[] { "N:Hi ", "L:-1|Sword|42|12|32", "N:!" }, "Hi Sword!", true },
        { "[014#01#smile#x]", new[] { "E:smile|W" }, "W", false },
        { "<color=#FF0000>Hi</color> [015#-1#Sword#42]", new[] { "A:<color=#FF0000>", "N:Hi", "A:</color>", "N: ", "L:-1|Sword|42|12|32" },
            "<color=#FF0000>Hi</color> Sword", true },
        { "[015#-1#Sword#42] and [015#-1#Sword#42]", new[] { "L:-1|Sword|42|0|20", "N: and ", "L:-1|Sword|42|40|60" }, "Sword and Sword", true },
        { "[012#-3#Sword]", new[] { "L:-3|Sword||0|20" }, "Sword", true },
        // Nested tags: each its own segment, the link positioned without the colour tags around it.
        { "<b><color=red>[015#-2#Sword#42]</color></b>!", new[] { "A:<b>", "A:<color=red>", "L:-2|Sword|42|12|32", "A:</color>", "A:</b>", "N:!" },
            "<b><color=red>Sword</color></b>!", true },
        // Unclosed and malformed tags stay text as typed, and the rest of the line is kept.
        { "[014#-1#Sword#42]", new[] { "N:[014#-1#Sword#42]" }, "[014#-1#Sword#42]", false },
        { "[099#-1#Sword#42] rest", new[] { "N:[099#-1#Sword#42] rest" }, "[099#-1#Sword#42] rest", false },
        { "[015#00#Sword#42]", new[] { "N:[015#00#Sword#42]" }, "[015#00#Sword#42]", false },
        { "[015#-1-Sword#42]", new[] { "N:[015#-1-Sword#42]" }, "[015#-1-Sword#42]", false },
        { "[0a5#-1#Sword#42]", new[] { "N:[0a5#-1#Sword#42]" }, "[0a5#-1#Sword#42]", false },
        { "[015#-1#Sword#42", new[] { "N:[015#-1#Sword#42" }, "[015#-1#Sword#42", false },
        { "a <b x [015#-1#Sword#42] y", new[] { "N:a <b x ", "L:-1|Sword|42|28|48", "N: y" }, "a <b x Sword y", true },
        { "<color=red>open [015#-1#Sword#42] rest", new[] { "A:<color=red>", "N:open ", "L:-1|Sword|42|64|84", "N: rest" },
            "<color=red>open Sword rest", true },
        { "[014#05#nothing] stays", new[] { "N:[014#05#nothing]", "N: stays" }, "[014#05#nothing] stays", false },
        // No escape: a backslash or an extra bracket before a tag is text, the tag still is one.
        { "\\[015#-1#Sword#42]", new[] { "N:\\", "L:-1|Sword|42|4|24" }, "\\Sword", true },
        { "[[015#-1#Sword#42]]", new[] { "N:[", "L:-1|Sword|42|4|24", "N:]" }, "[Sword]", true },
        { "<<b>>", new[] { "A:<<b>", "N:>" }, "<<b>>", false },
        // CJK around and inside tags (one UTF-16 unit each).
        { "你好[017#-1#宝剑#sword_1]世界", new[] { "N:你好", "L:-1|宝剑|sword_1|8|16", "N:世界" }, "你好宝剑世界", true },
        { "看[014#02#smile#中]吧", new[] { "N:看", "E:smile|W", "N:吧" }, "看W吧", false },
        // A counted rose grows with its count; an emoji tag the registry lacks is text.
        { "[016#03#rose_99#x]", new[] { "E:rose_99|WWWWW" }, "WWWWW", false },
        { "[020#03#rose_100001#x]", new[] { "E:rose_100001|WWWWWWWW" }, "WWWWWWWW", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MarkupIsCutIntoSegmentsAndTheDisplayText(string text, string[] segments, string display, bool hasLink)
    {
        using var scene = new RichTextScene();
        scene.AddGroup("smile");
        scene.AddGroup("rose", width: 2.4f);
        InlineText t = scene.Text<InlineText>(text);

        Assert.Equal(segments, t.Segments.Select(Describe).ToArray());
        Assert.Equal(display, t.OutputText);
        Assert.Equal(hasLink, t.isSupportImageText);
    }

    [Fact]
    public void TheSameTextIsNotSplitAgainAndAForcedCheckIs()
    {
        using var scene = new RichTextScene();
        InlineText t = scene.Text<InlineText>("Hi [015#-1#Sword#42]!");
        BaseSplitString first = t.Segments[0];

        t.text = "Hi [015#-1#Sword#42]!";
        t.SetVerticesDirty();
        Assert.Same(first, t.Segments[0]);

        t.CheckTextChange(true);
        Assert.NotSame(first, t.Segments[0]);
    }

    [Fact]
    public void WithTheLineWeightOnAnEmojiThatPassesItStartsANewLine()
    {
        using var scene = new RichTextScene();
        scene.AddGroup("smile", width: 2f);
        InlineText t = scene.Text<InlineText>("");
        t.SetCharNumInLine(6);

        t.text = "abcd[014#01#smile#x]ef[014#01#smile#x]";
        // "abcd" weighs 4, the first emoji brings it to 6 (not past it; 6 mod 6 is 0), "ef" to 2, the second emoji to 4.
        Assert.Equal("abcdWWefWW", t.OutputText);

        t.text = "abcde[014#01#smile#x]x";
        Assert.Equal("abcde\nWWx", t.OutputText);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, -3)]
    [InlineData(12, true, 12)]
    public void TheLineWeightIsOnForAPositiveNumber(int num, bool isMulte, int stored)
    {
        using var scene = new RichTextScene();
        InlineText t = scene.Text<InlineText>("x");
        t.SetCharNumInLine(num);
        Assert.Equal(isMulte, t.isMulte);
        Assert.Equal(stored, t.charNumInLine);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("ab", 2)]
    [InlineData("你好", 4)]
    [InlineData("a?b", 4)]
    [InlineData("😀", 2)]
    public void WeightsCountNonAsciiAndQuestionMarksTwice(string text, int weight) =>
        Assert.Equal(weight, BaseSplitString.GetStringByteCount(text));

    [Fact]
    public void EmojiSizesFollowTheirGroupAndARoseItsCount()
    {
        var group = new SpriteInfoGroup { tag = "rose", width = 2.4f, height = 1f };
        var small = new EmojiSplitString("[016#03#rose_99#x]", group);
        var big = new EmojiSplitString("[020#03#rose_100001#x]", group);
        var plain = new EmojiSplitString("[017#03#smile_99#x]", group);

        Assert.Equal((2f, 5, "WWWWW"), (small.height, small.byteCount, small.content));
        Assert.Equal((3f, 8), (big.height, big.byteCount));
        Assert.Equal((1f, 3), (plain.height, plain.byteCount));
        Assert.Equal(3, small.id);
        Assert.Equal("rose_99", small.tag);
    }

    [Fact]
    public void TheTagTestsReadCountAndIdLeniently()
    {
        Assert.True(BaseMulSplitString.isBaseMulStr("[ 15#-1#Sword#42]", 0, out int length));
        Assert.Equal(15, length);
        Assert.False(BaseMulSplitString.isBaseMulStr("[01", 0, out length));
        Assert.Equal(0, length);
        Assert.True(BaseMulSplitString.isEmojiId("x+1", 1));
        Assert.True(BaseMulSplitString.isLinkEmojiId("-9", 0));
        Assert.False(BaseMulSplitString.isLinkEmojiId("-", 0));
        Assert.True(AttrSplitString.isAttrStr("a<b>c", 1, out string tag));
        Assert.Equal("<b>", tag);
        Assert.False(AttrSplitString.isAttrStr("a<b", 1, out tag));
        Assert.Null(tag);
    }

    private static string Describe(BaseSplitString s) => s switch
    {
        LinkSplitString l => string.Join('|', "L:" + l.id.ToString(CultureInfo.InvariantCulture), l.name, l.arg, l.beginIndex, l.endIndex),
        EmojiSplitString e => "E:" + e.tag + "|" + e.content,
        AttrSplitString a => "A:" + a.content,
        _ => "N:" + s.content,
    };
}
