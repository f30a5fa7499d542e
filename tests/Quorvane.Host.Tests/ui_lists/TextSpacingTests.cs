/*
 * Checks that TextSpacing moves each character's quad sideways and changes nothing else. Two equal
 * texts are laid out in one scene, one with the effect, and after a step their meshes are compared
 * vertex by vertex.
 */
using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>Letter spacing measured as the move of each character's quad against the same text without the effect.</summary>
[Collection(EngineCollection.Name)]
public sealed class TextSpacingTests
{
    /// <summary>
    /// For place p in a line of n characters the move is spacing times p when left aligned, p - n /
    /// 2 when centred and p - n when right aligned. With three characters and spacing 1, the
    /// centred first one moves 0 - 1.5 = -1.5. A line feed takes a place in its line, hence the 6.
    /// </summary>
    public static TheoryData<string, TextAnchor, float, float[]> Cases => new()
    {
        // Per character of the text (line feeds included): the move in units.
        { "ab\ncd", TextAnchor.UpperLeft, 3f, new[] { 0f, 3f, 6f, 0f, 3f } },
        { "abc", TextAnchor.MiddleCenter, 1f, new[] { -1.5f, -0.5f, 0.5f } },
        { "abc", TextAnchor.LowerRight, 1f, new[] { -3f, -2f, -1f } },
        // Colour tags draw nothing; the characters around them still move by their place in the line.
        { "a<color=red>b</color>c", TextAnchor.UpperLeft, 2f, new[] { 0f, 2f, 4f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachCharacterMovesBySpacingTimesItsPlaceInTheLineByAlignment(string text, TextAnchor alignment, float spacing, float[] moves)
    {
        using var scene = new RichTextScene();
        LegacyText plain = scene.Text<LegacyText>(text);
        LegacyText spaced = scene.Text<LegacyText>(text);
        plain.alignment = spaced.alignment = alignment;
        spaced.sceneObject.AddComponent<TextSpacing>().Spacing = spacing;
        scene.Step();

        Vector3[] a = plain.canvasRenderer.GetMesh().vertices, b = spaced.canvasRenderer.GetMesh().vertices;
        Assert.Equal(a.Length, b.Length);
        // Each character has four vertices in a row, so a quarter of the vertex count is the
        // number of characters.
        var measured = new float[a.Length / 4];
        for (int q = 0; q < measured.Length; q++)
        {
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(a[4 * q + k].y, b[4 * q + k].y);
                // The four corners must move alike, otherwise the character would be stretched and
                // not shifted.
                Assert.Equal(b[4 * q].x - a[4 * q].x, b[4 * q + k].x - a[4 * q + k].x, 3);
            }
            measured[q] = b[4 * q].x - a[4 * q].x;
        }
        Assert.Equal(moves, measured);
    }

    [Fact]
    public void WithoutATextTheEffectLogsAndLeavesTheMeshAlone()
    {
        using var scene = new RichTextScene();
        var o = new SceneObject("Picture", typeof(RectTransform));
        o.transform.SetParent(scene.Canvas.transform, false);
        o.AddComponent<Image>();
        o.AddComponent<TextSpacing>();
        scene.Step();
        Assert.Contains("Missing Text component", scene.Scene.Messages(LogType.Error));
        // Four vertices are the image's plain quad, so the effect added and removed none.
        Assert.Equal(4, o.GetComponent<Image>().canvasRenderer.GetMesh().vertexCount);
    }
}
