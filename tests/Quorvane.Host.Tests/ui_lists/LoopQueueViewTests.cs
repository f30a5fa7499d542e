/*
 * Exercises the queue list, whose entries have their own heights and are kept per channel. Each
 * test gets a queue from the helper, opens a channel with InitListView, adds entries by height and
 * reads back the channel's data, the content and the pooled items. A channel's rectangles keep the
 * points they got when added; what recycling drops is held as an offset and applied only when
 * items are placed. Passing true to AddItem also brings the newest entry into view at the bottom.
 * Item indices count from 1, rectangle indices from 0.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>The queue list of chat channels, headless, in the window of <see cref="ListScene"/> (400 x 500) with a spacing of 10.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoopQueueViewTests
{
    /// <summary>
    /// Puts the queue on the object that already carries the grid list. That list is disabled first
    /// so that it does not work on the same content. The sizes are set before InitListView, which
    /// builds the pool from them.
    /// </summary>
    private static LoopQueueView Queue(ListScene scene, int cacheSize = 6, int recycleCount = 100)
    {
        scene.List.enabled = false;
        LoopQueueView q = scene.ListObject.AddComponent<LoopQueueView>();
        q.RenderGO = scene.Template;
        q.cacheSize = cacheSize;
        q.recycleCount = recycleCount;
        q.SpacingSize = new Vector2(0, 10);
        return q;
    }

    [Fact]
    public void EntriesStackDownByHeightAndSpacing()
    {
        using var scene = new ListScene();
        LoopQueueView q = Queue(scene, cacheSize: 8);
        q.InitListView(7, scene.Fill, false);
        q.AddItem(50, false);
        q.AddItem(30, false);
        q.AddItem(40, false);

        LoopQueueView.QueueData channel = q.Channel(7);
        // Each entry starts below the previous height plus the spacing: 0, then -(50 + 10) = -60,
        // then -60 - (30 + 10) = -100. The next would start at -100 - (40 + 10) = -150, which is
        // lastY.
        Assert.Equal(new[] { 0f, -60f, -100f }, channel.mDict_dRect.Select(e => e.mRect.y));
        Assert.Equal(-150f, channel.lastY);
        Assert.Equal(3, channel.tureCount);
        // The entries need only 150, so the content keeps the window's height of 500 until they
        // outgrow it, as the next four do with 590.
        Assert.Equal(500f, scene.Content.sizeDelta.y);
        for (int i = 0; i < 4; i++) q.AddItem(100, false);
        Assert.Equal(150f + 4 * 110f, scene.Content.sizeDelta.y);
        Assert.Equal(8, scene.Content.childCount);
    }

    [Fact]
    public void PastTheRecycleCountTheOldestEntryIsDroppedAndTheRestMoveUp()
    {
        using var scene = new ListScene();
        LoopQueueView q = Queue(scene, recycleCount: 2);
        q.InitListView(1, scene.Fill, false);
        q.AddItem(50, false);
        q.AddItem(30, false);
        scene.Fills.Clear();
        q.AddItem(40, false);

        LoopQueueView.QueueData channel = q.Channel(1);
        // One entry is dropped, and the offset is its height plus spacing, 50 + 10 = 60. The kept
        // entries retain their indices 1 and 2.
        Assert.Equal((1, 60f), (channel.reCount, channel.reLastY));
        Assert.Equal(new[] { 1, 2 }, channel.mDict_dRect.Select(e => e.Index));
        // The new entry reports as the second kept one and sits at -100 + 60.
        (LoopListViewItem third, int position) = Assert.Single(scene.Fills);
        Assert.Equal(2, position);
        Assert.Equal(-40f, third.transform.localPosition.y);
        // The entry kept from before moved up by what was dropped, to the top.
        LoopListViewItem second = q.Items.Single(i => i.IsIn && i.index == 2);
        Assert.Equal(0f, second.transform.localPosition.y);
        Assert.Equal(2, q.Items.Count(i => i.IsIn));
    }

    [Fact]
    public void OnlyTheEntryJustAddedPlaysTheInAnimation()
    {
        using var scene = new ListScene();
        LoopQueueView q = Queue(scene);
        q.inAnimeClip = new UIAnimeClip { animeName = "inItem", duration = 1f };
        q.InitListView(1, scene.Fill, false);
        for (int i = 0; i < 8; i++) q.AddItem(100, false);
        // Fresh tween groups show which items start an in-animation from here on.
        foreach (LoopListViewItem item in q.Items) item.uiAnimeArray = new UIAnimeArray();

        // The window from 350 to 850 reaches entry 8, which starts at 770, so an item is filled by
        // scrolling alone and must not animate.
        scene.Content.anchoredPosition = new Vector2(0, 350);
        scene.Step();
        Assert.Contains(q.Items, i => i.IsIn && i.index == 8);
        Assert.All(q.Items, i => Assert.Empty(i.uiAnimeArray.options));

        q.AddItem(100, true);
        Assert.Equal(new[] { 9 }, q.Items.Where(i => i.uiAnimeArray.options.Length > 0).Select(i => i.index));
        // Nine entries make 990, so the window at the bottom starts at 490. Entry 5 spans 440 to
        // 540 and is still partly visible, which gives entries 5 to 9.
        Assert.Equal(5, q.Items.Count(i => i.IsIn));
    }

    [Fact]
    public void ChannelsKeepTheirEntriesAndTheNewestShowsAtTheBottom()
    {
        using var scene = new ListScene();
        LoopQueueView q = Queue(scene);
        q.InitListView(1, scene.Fill, false);
        for (int i = 0; i < 10; i++) q.AddItem(90, true);
        // Ten entries of 90 + 10 make 1000, and the window takes up the last 500.
        Assert.Equal(new Vector2(0, 1000 - 500), scene.Content.anchoredPosition);
        q.InitListView(2, scene.Fill, true);
        q.AddItem(20, true);
        Assert.Equal(Vector2.zero, scene.Content.anchoredPosition);
        // Returning to the channel scrolls to its end again; the position of channel 2, which was
        // zero, is not carried over.
        q.InitListView(1, scene.Fill, true);
        Assert.Equal(10, q.Channel(1).tureCount);
        Assert.Equal(new Vector2(0, 500), scene.Content.anchoredPosition);
        Assert.Contains(q.Items, i => i.IsIn && i.index == 10);
    }

    [Fact]
    public void APoolTooSmallForTheWindowAndALocatePastTheEntriesFailWithTheirMessages()
    {
        using var scene = new ListScene();
        LoopQueueView q = Queue(scene, cacheSize: 2);
        q.InitListView(1, scene.Fill, false);
        q.AddItem(100, false);
        q.AddItem(100, false);
        // Three entries end at 320, inside the window of 500, so all three need an item at once
        // and the pool has two.
        var e = Assert.Throws<InvalidOperationException>(() => q.AddItem(100, false));
        Assert.Equal("循环列表缓存空间不足，请扩大CacheSize", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => q.LocateRenderItemAtIndex(3, 0));
        Assert.Equal("Locate Index Error 3", e.Message);
    }

    [Fact]
    public void ClearDropsEveryChannelAndTheNextInitSetsUpAgain()
    {
        using var scene = new ListScene();
        LoopQueueView q = Queue(scene);
        q.InitListView(1, scene.Fill, false);
        q.AddItem(100, false);
        q.Clear(true);
        Assert.Null(q.Channel(1));
        Assert.False(q.HasInited);
        Assert.DoesNotContain(q.Items, i => i.IsIn);
        q.InitListView(1, scene.Fill, false);
        Assert.True(q.HasInited);
        // Six equals the cache size, so setting up again does not add a second pool on top of the
        // first.
        Assert.Equal(6, q.Items.Count);
    }
}
