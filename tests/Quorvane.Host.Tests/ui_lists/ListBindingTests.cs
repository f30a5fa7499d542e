/*
 * Runs Lua scripts against a started framework to check that they can fill a loop list, share its
 * item buttons and handle rich texts through one view root. The constructor builds that view
 * afresh for each test. A test then defines its Lua functions with DoString, calls them with the
 * root, steps the host where the list needs frames to work, and compares what the scripts recorded
 * with the state of the C# objects. Some hooks the scripts set are static, so each test that sets
 * one clears it, and Dispose restores the shared registry and list records.
 */
using QV.Core;
using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// The lists and rich texts as the scripts use them, in a started framework: a view root "View"
/// whose nodes are 1 the loop list (items from a template whose node 1 is a text), 2 an inline text
/// and 3 a hyperlink text.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ListBindingTests : IDisposable
{
    private readonly FrameworkRun run = new();
    /// <summary>
    /// Replace hands back the registry it displaced, which is kept so that Dispose can put it back
    /// for later tests.
    /// </summary>
    private readonly InlineManager savedRegistry = InlineManager.Replace(new InlineManager { isInit = true });
    private readonly UIComponent root;
    private readonly LoopListView list;
    private readonly SceneObject template;

    public ListBindingTests()
    {
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("View", typeof(RectTransform));
        view.transform.SetParent(canvas.transform, false);
        root = view.AddComponent<UIComponent>();

        SceneObject listObject = ListScene.ScrollList("List", view.transform, 400, 500).View.sceneObject;
        template = new SceneObject("Row", typeof(RectTransform));
        template.transform.SetParent(view.transform, false);
        var label = new SceneObject("Label", typeof(RectTransform));
        label.transform.SetParent(template.transform, false);
        label.AddComponent<LegacyText>();
        template.AddComponent<LoopListViewItem>().useList.Add(label);
        template.SetActive(false);
        list = listObject.AddComponent<LoopListView>();
        // Cells 90 high with a gap of 10 put rows 100 apart, so the window of 500 shows exactly
        // five. The expected fills and scroll offset below rest on these numbers.
        list.RenderGO = template;
        list.ColumnCount = 1;
        list.CellSize = new Vector2(400, 90);
        list.SpacingSize = new Vector2(0, 10);
        list.everyFrameMaxCount = 10;

        SceneObject chat = Node("Chat", view);
        chat.AddComponent<InlineText>();
        SceneObject link = Node("Link", view);
        link.AddComponent<LinkImageText>();
        // The order sets the node numbers the scripts use, counted from 1: GetLoopList(1) finds
        // listObject, so inserting a node before it would break the calls.
        root.useList.AddRange(new[] { listObject, chat, link });
    }

    private static SceneObject Node(string name, SceneObject parent)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent.transform, false);
        ((RectTransform)o.transform).sizeDelta = new Vector2(300, 100);
        return o;
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) run.Host.Step();
    }

    [Fact]
    public void ScriptsFillAListThroughTheViewRootAndReadTheirItems()
    {
        // The item hook is set before InitListView so that it counts the items this call leads to.
        // The fill function logs each index, and the last callback marks completion.
        run.Lua.DoString(@"
            filled = {}
            function Setup(root)
                LoopListView.initTextFunc = function(item) made = (made or 0) + 1 end
                root:InitListView(1, 30, function(item, index)
                    filled[#filled + 1] = index
                    item:SetText(1, 'row ' .. index)
                end, function() done = true end, true)
            end
            function Report(root, index)
                local l = root:GetLoopList(1)
                return table.concat({ table.concat(filled, ','), tostring(done), tostring(made),
                    tostring(l == UIUtil.GetLoopListView(l.sceneObject)), tostring(l.ColumnCount) }, ' ')
            end
            function Jump(root) root:LocateRenderItemAtTarget(1, 20, 0, true, true) end");
        run.Lua.CallFunction("Setup", root);
        Step(5);
        object r = run.Lua.CallFunction2("Report", root);
        try
        {
            // Of 30 rows only the five visible ones are filled, while six items are made: one more
            // than fits in the window.
            Assert.Equal("1,2,3,4,5 true 6 true 1", r);
            // IsIn leaves out the spare item, and sorting by index makes the check independent of
            // the order in which items are stored.
            Assert.Equal(new[] { "row 1", "row 2", "row 3", "row 4", "row 5" },
                list.Items.Where(i => i.IsIn).OrderBy(i => i.index).Select(i => i.GetText(1)));

            run.Lua.CallFunction("Jump", root);
            // Index 20 times the row distance of 100 gives 2000.
            Assert.Equal(2000f, ((RectTransform)list.transform.GetChild(0)).anchoredPosition.y);
        }
        finally
        {
            // The static hook holds a Lua function, which must not outlive this test's Lua state.
            LoopListView.initTextFunc = null;
        }
    }

    [Fact]
    public void SharedItemButtonsComeFromTheScriptsPoolAndGoBackWhenTheViewIsCovered()
    {
        template.name = "ItemButton";
        // RecucleItemButton only records the name and leaves the object under the content, so a
        // later sweep of the children meets it again. With six items that makes 6 + 6 = 12 calls,
        // although the list has just three rows.
        run.Lua.DoString(@"
            back = {}
            UIObjectPool = {}
            function UIObjectPool.GetItemButtom() return Object.Instantiate(proto) end
            function UIObjectPool.RecucleItemButton(x) back[#back + 1] = tostring(x.name) end
            function Setup(root, p)
                proto = p
                root:InitListView(1, 3, function(item, index) end, nil, true)
            end
            function Cover(view) CommonUtils.HideLoopListByClose(view, 7) end
            function Uncover() CommonUtils.ShowLoopListByOpen(7) end
            function Back() return table.concat(back, ',') end");
        run.Lua.CallFunction("Setup", root, template);
        Step(3);
        Assert.All(list.Items, i => Assert.True(i.isItemButton));
        ScrollView scroll = list.GetComponent<ScrollView>();
        Assert.True(scroll.enabled);

        // The key 7 ties the two calls together: Uncover must pass the same number to switch this
        // view's scrolling back on.
        run.Lua.CallFunction("Cover", root.sceneObject);
        // Every item goes back, then every "ItemButton" child of the content (the scripts left them there).
        Assert.Equal(string.Join(',', Enumerable.Repeat("ItemButton", 12)), run.Lua.CallFunction2("Back"));
        Assert.False(scroll.enabled);
        Assert.Empty(list.Items);
        run.Lua.CallFunction("Uncover");
        Assert.True(scroll.enabled);
    }

    [Fact]
    public void ScriptsSetRichTextsAndListenToLinks()
    {
        run.Lua.DoString(@"
            function Setup(root)
                local chat = root:GetInlineText('Chat')
                chat.text = 'Hi [015#-1#Sword#42]!'
                chat:SetCharNumInLine(10)
                local link = root:GetLinkImageText('Link')
                link.text = 'Go to <a href=npc_12>Elder</a>'
                link.onHrefClick:AddListener(function(name) clicked = name end)
                LinkImageText.funLoadSprite = function(name) return nil end
                return table.concat({ tostring(chat.isSupportImageText), tostring(chat.isMulte), tostring(chat.charNumInLine),
                    tostring(root:GetInlineText('Link') == nil), tostring(UIUtil.GetInlineText(chat.sceneObject) == chat) }, ' ')
            end
            function Clicked() return clicked end");
        object r = run.Lua.CallFunction2("Setup", root);
        try
        {
            // The link markup gives the first true, the positive line weight the second and the
            // 10. Node "Link" carries a LinkImageText, so asking it for an inline text yields nil.
            Assert.Equal("true true 10 true true", r);
            LinkImageText link = root.GetLinkImageText("Link");
            // Raising the event directly tests the Lua listener alone, with no layout or pointer
            // position involved.
            link.onHrefClick.Invoke("Elder");
            Assert.Equal("Elder", run.Lua.CallFunction2("Clicked"));
            Assert.NotNull(LinkImageText.funLoadSprite);
        }
        finally
        {
            LinkImageText.funLoadSprite = null;
        }
    }

    public void Dispose()
    {
        InlineManager.Replace(savedRegistry);
        // This static collection would otherwise carry covered lists into the next test.
        CommonUtils.closeLoopList.Clear();
        run.Dispose();
    }
}
