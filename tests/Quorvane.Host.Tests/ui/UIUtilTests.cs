/*
 * Checks that UIUtil.SetRectTransformSize reaches the wanted size by moving the edges around the
 * pivot, leaving anchors and pivot position alone. Both overloads are used, one taking the
 * rectangle and one the node that carries it.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>The UI utility class.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIUtilTests
{
    /// <summary>
    /// The pivots are the centre, a corner and an uneven point, so growth is split differently
    /// between the sides in each case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void AResizeKeepsThePivotPointInPlace(float px, float py)
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Box");
        node.pivot = new Vector2(px, py);
        node.anchoredPosition = new Vector2(12f, -7f);
        Vector3 pivotBefore = node.localPosition;

        UIUtil.SetRectTransformSize(node, new Vector2(160f, 90f));

        Assert.Equal(160f, node.rect.width, 3);
        Assert.Equal(90f, node.rect.height, 3);
        Assert.Equal(pivotBefore.x, node.localPosition.x, 3);
        Assert.Equal(pivotBefore.y, node.localPosition.y, 3);
        Assert.Equal(12f, node.anchoredPosition.x, 3);
        Assert.Equal(-7f, node.anchoredPosition.y, 3);
    }

    [Fact]
    public void AStretchedRectangleGrowsThroughItsOffsetsKeepingItsAnchors()
    {
        using var scene = new AnimeScene();
        RectTransform parent = scene.Node("Parent");
        parent.sizeDelta = new Vector2(400f, 200f);
        RectTransform node = scene.Node("Fill", parent);
        node.anchorMin = Vector2.zero;
        node.anchorMax = Vector2.one;
        node.pivot = new Vector2(0f, 0.5f);
        node.sizeDelta = Vector2.zero;

        UIUtil.SetRectTransformSize(node.sceneObject, new Vector2(500f, 150f));

        Assert.Equal(500f, node.rect.width, 3);
        Assert.Equal(150f, node.rect.height, 3);
        Assert.Equal(Vector2.zero, node.anchorMin);
        Assert.Equal(Vector2.one, node.anchorMax);
        // The parent is 400 x 200, so the node must grow by 100 and shrink by 50. With pivot x at
        // 0 all 100 goes to the right edge; with pivot y at 0.5 the 50 is shared, 25 at the bottom
        // and 25 at the top.
        Assert.Equal(new Vector2(0f, 25f), node.offsetMin);
        Assert.Equal(new Vector2(100f, -25f), node.offsetMax);
    }

    [Fact]
    public void AbsentNodesAndPlainTransformsAreErrors()
    {
        using var scene = new AnimeScene();
        var plain = new SceneObject("Plain");

        // The casts choose the overload, since a bare null would fit both.
        Assert.Throws<ArgumentNullException>(() => UIUtil.SetRectTransformSize((RectTransform)null, Vector2.one));
        Assert.Throws<ArgumentNullException>(() => UIUtil.SetRectTransformSize((SceneObject)null, Vector2.one));
        // Assert.Throws wants the exact type, so an ArgumentNullException would not pass here.
        Assert.Throws<ArgumentException>(() => UIUtil.SetRectTransformSize(plain, Vector2.one));
    }
}
