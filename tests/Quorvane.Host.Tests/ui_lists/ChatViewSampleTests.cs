/*
 * Drives the sample chat view inside a running client and checks links, row reuse, grid selection
 * and the message channel. A test first calls OpenChat, which starts the scripts, waits for their
 * log lines and clicks the chat button; it then finds the parts of the view by name. Input goes in
 * as screen pixels, so points inside a graphic are converted by Screen before Click. Since the
 * scripts answer over later frames, results are awaited with Drive, whose number caps the steps.
 */
using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;
using Quorvane.Host.Tests.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// The sample game's chat view, in the client started for real (headless, 1920 x 1080: screen pixels
/// are UI units from the bottom left; without the views that come over the first view by themselves):
/// opened from the first view's button, then driven with the pointer.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChatViewSampleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the shared emoji registry is set aside before the
    /// client starts and makes its own.
    /// </summary>
    private readonly InlineManager savedRegistry = InlineManager.Replace(null);
    private readonly ClientRun run = new(SettingsViewTests.WithoutOverlays);

    /// <summary>
    /// Steps after the move, the press and the release, so that the engine sees them in separate
    /// frames as a real click.
    /// </summary>
    private void Click(float x, float y)
    {
        run.Engine.Input.PointerMove(x, y);
        run.Engine.Step();
        run.Engine.Input.PointerDown(x, y);
        run.Engine.Step();
        run.Engine.Input.PointerUp(x, y);
        run.Engine.Step();
    }

    private SceneObject OpenChat()
    {
        Assert.True(run.StartScripts());
        // The button's log line must come before the click, or the click would land on a view that
        // is not ready. The messages so far are shown if it does not come.
        Assert.True(run.Drive(() => run.IndexOf("chat view: its button") >= 0, 1200), string.Join('\n', run.Messages));
        // The chat button hangs 24 in from the first view's top-left corner, 220 x 72.
        Click(134, 1080 - 60);
        Assert.True(run.Drive(() => run.IndexOf("chat view: 1000 rows, first ones shown") >= 0, 300), string.Join('\n', run.Messages));
        return SceneObject.Find("GameRoot/UI/Canvas/ChatView(Clone)");
    }

    /// <summary>
    /// Turns a point in the graphic's own space into the screen pixel where its canvas camera shows
    /// it.
    /// </summary>
    private static Vector2 Screen(Graphic g, Vector2 local) =>
        RectUtil.WorldToScreenPoint(g.canvas.worldCamera, g.transform.TransformPoint(new Vector3(local.x, local.y, 0)));

    [Fact]
    public void ATapOnALinkInTheChatReachesTheScriptsWithItsFields()
    {
        SceneObject view = OpenChat();
        LoopListView chat = view.transform.Find("ChatList").GetComponent<LoopListView>();
        InlineText first = chat.Items.Single(i => i.IsIn && i.index == 1).GetGameObject(1).GetComponent<InlineText>();
        LinkSplitString link = first.Segments.OfType<LinkSplitString>().First();
        Assert.Equal(("Legendary Sword", "1001"), (link.name, link.arg));
        // Link boxes are in the text's local space. Exactly one is required, so its centre is a
        // sure point to tap.
        Rect box = Assert.Single(link.boxes);

        Vector2 at = Screen(first, box.center);
        Click(at.x, at.y);
        Assert.True(run.Drive(() => run.IndexOf("chat view: link -1 Legendary Sword 1001 tapped") >= 0, 10), string.Join('\n', run.Messages));
        Assert.Equal("link -1 Legendary Sword 1001 tapped", view.transform.Find("Info").GetComponent<LegacyText>().text);

        // Its emoji has a picture from the built-in atlas; an emoji code without one shows as typed.
        Assert.Contains(first.Segments, s => s is EmojiSplitString { tag: "smile" });
        Assert.True(first.SpriteLayer.enabled);
        InlineText fifth = chat.Items.Single(i => i.IsIn && i.index == 5).GetGameObject(1).GetComponent<InlineText>();
        Assert.Contains("[015#04#nosuch#e]", fifth.OutputText);
    }

    [Fact]
    public void ScrollingThroughTheThousandLinesKeepsTheSameObjectsAndFillsEveryLine()
    {
        SceneObject view = OpenChat();
        Transform list = view.transform.Find("ChatList");
        var content = (RectTransform)list.Find("Content");
        var lines = new HashSet<string>();
        // Counted before the scrolling and compared after it: rows must be reused, so a thousand
        // lines add no objects.
        int objects = CountObjects(view.transform);
        // Moves the content in 307 steps of 300 and lets the list refill after each. A step larger
        // than the view's height would pass lines unseen and break the count of 1000.
        for (float y = 0; y < 92000; y += 300)
        {
            content.anchoredPosition = new Vector2(0, y);
            run.Engine.Step();
            foreach (LoopListViewItem item in list.GetComponent<LoopListView>().Items.Where(i => i.IsIn))
            {
                // A row shows one of two forms: the inline text in object 1 when that is active,
                // otherwise the link and image text in object 2.
                string shown = item.GetGameObject(1).activeSelf ? item.GetText(1) : item.GetGameObject(2).GetComponent<LinkImageText>().text;
                lines.Add(item.index + " " + shown);
            }
        }
        // Entries are "index text", so the part before the first space is the line number; a line
        // seen in several steps counts once.
        Assert.Equal(1000, lines.Select(l => l.Split(' ')[0]).Distinct().Count());
        Assert.Equal(objects, CountObjects(view.transform));
        Assert.Contains(lines, l => l.StartsWith("997 ", StringComparison.Ordinal) && l.Contains("<quad name=icon_gem", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGridSelectsATappedCellAndSnapsToARowAndTheChannelDropsItsOldest()
    {
        SceneObject view = OpenChat();
        LoopListView grid = view.transform.Find("Grid").GetComponent<LoopListView>();
        LoopListViewItem sixth = grid.Items.Single(i => i.IsIn && i.index == 6);
        Vector2 at = Screen(sixth.GetComponent<Image>(), Vector2.zero);
        Click(at.x, at.y);
        Assert.Equal("selected #6", view.transform.Find("GridInfo").GetComponent<LegacyText>().text);
        Assert.Equal(ButtonPro.ButtonState.Press, sixth._Button.buttonState);
        // A cell that was not tapped must stay Normal, so the press did not spread.
        Assert.Equal(ButtonPro.ButtonState.Normal, grid.Items.Single(i => i.IsIn && i.index == 1)._Button.buttonState);

        var gridContent = (RectTransform)grid.transform.Find("Content");
        // 1250 is off a row boundary; the grid has to pull the content back to 1200 by itself
        // within 120 steps.
        gridContent.anchoredPosition = new Vector2(0, 1250);
        Assert.True(run.Drive(() => MathF.Abs(gridContent.anchoredPosition.y - 1200) < 0.01f, 120), "at " + gridContent.anchoredPosition.y);
        Assert.Contains(grid.Items, i => i.IsIn && i.index == 41);

        // A message every 0.4 s: after 14 s the channel has posted 35 and keeps the newest 30.
        run.Drive(() => false, 14 * 60);
        // Frames spent earlier in the test may have brought messages too, so the label below is
        // checked only up to the total, while the number kept is exact.
        LoopQueueView channel = view.transform.Find("Channel").GetComponent<LoopQueueView>();
        LoopQueueView.QueueData world = channel.Channel(1);
        Assert.True(world.reCount > 0);
        Assert.Equal(30, world.mDict_dRect.Count);
        Assert.StartsWith("world: kept 30 of ", view.transform.Find("ChannelInfo").GetComponent<LegacyText>().text);
    }

    /// <summary>
    /// Counts the object itself and its descendants, whether active or not, so hidden rows are
    /// included.
    /// </summary>
    private static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    public void Dispose()
    {
        // The client goes first, while its own registry is still in place; only then is the saved
        // one put back.
        run.Dispose();
        InlineManager.Replace(savedRegistry);
    }
}
