/*
 * Exercises the immediate-mode GUI through a headless 800 by 600 host. A test hands a draw
 * callback to Driver, queues input, and calls Step to run frames; the callback then runs inside
 * OnGUI. Results are read from variables the callback captured, or from the draws and GUI records
 * of the last logged frame. Input and assertions are therefore only meaningful around a Step, and
 * a click needs at least two frames.
 */
using Quorvane.Engine.Gui;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using G = Quorvane.Engine.Gui.Gui;

namespace Quorvane.Engine.Tests.Gui;

public sealed class GuiTests : HostedTest
{
    /// <summary>
    /// The height of 600 is also written into Press and Release, which flip y with it, so the two
    /// must change together.
    /// </summary>
    public GuiTests()
        : base(new EngineOptions { FixedStep = 0.02f, Width = 800, Height = 600, FontPaths = { "/none.ttf" } })
    {
    }

    private GuiDriver Driver(Action draw, int depth = 0)
    {
        var d = new SceneObject("gui").AddComponent<GuiDriver>();
        d.Draw = draw;
        d.Depth = depth;
        return d;
    }

    /// <summary>A press and a release at a GUI point (top-left origin), each in its own frame.</summary>
    private void Press(float x, float y)
    {
        // Host input counts y from the bottom while GUI rects count from the top, so GUI y 30 is
        // sent as 570.
        Host.Input.PointerDown(x, 600 - y);
        Step();
    }

    private void Release(float x, float y)
    {
        Host.Input.PointerUp(x, 600 - y);
        Step();
    }

    /// <summary>
    /// Holds the draws of the latest frame only, so read it after the Step under test.
    /// </summary>
    private IReadOnlyList<DrawCommand> LastDraws => Host.FrameLog.Last.Draws;

    [Fact]
    public void LabelsAreLaidOutInTheirRectAndLogged()
    {
        var style = new GuiStyle { alignment = Engine.UI.TextAnchor.MiddleCenter, fontSize = 20, normal = { textColor = Color.white } };
        Driver(() => G.Label(new Rect(100, 50, 200, 40), "Ab", style));

        Step();

        var record = Host.FrameLog.Last.Of(FrameLog.Gui).Single();
        Assert.Equal("Ab", record.Text);
        Assert.Equal(new GuiRecord("label", new Rect(100, 50, 200, 40), "Ab", null), record.Data);
        // Glyphs advance by 10, so "Ab" is 20 wide; centred in a rect spanning 100 to 300 it
        // starts at 200 - 10 = 190, and the second glyph at 200.
        var quads = LastDraws.Where(d => d.Kind == DrawCommandKind.TexturedQuad).ToArray();
        Assert.Equal(2, quads.Length);
        Assert.Equal(new Rect(190, 62, 9, 14), quads[0].Rect);
        Assert.Equal(new Rect(200, 62, 9, 14), quads[1].Rect);
        Assert.Equal(Color.white, quads[0].Color);
    }

    [Fact]
    public void ButtonsClickOnReleaseInsideTheControlPressed()
    {
        var clicks = new List<int>();
        Driver(() =>
        {
            if (G.Button(new Rect(10, 10, 100, 40), "one"))
            {
                clicks.Add(Time.frameCount);
            }
        });

        // The press alone does not click. The release lands on another point of the same button
        // and counts once, and the idle frames after it add nothing.
        Press(50, 30);
        Assert.Empty(clicks);
        Release(60, 35);
        Assert.Single(clicks);
        Step(3);
        Assert.Single(clicks);

        // Neither half of a click is enough: first the press is inside and the release outside,
        // then the other way round.
        Press(50, 30);
        Release(300, 300);
        Press(300, 300);
        Release(50, 30);
        Assert.Single(clicks);
    }

    [Fact]
    public void OnlyTheFirstOfTwoOverlappingButtonsTakesTheClick()
    {
        int first = 0, second = 0;
        Driver(() =>
        {
            // Both buttons cover the same rect, so call order alone decides which one gets the
            // click.
            if (G.Button(new Rect(0, 0, 100, 50), Texture2D.whiteTexture, GuiStyle.none))
            {
                first++;
            }

            if (G.Button(new Rect(0, 0, 100, 50), "caption"))
            {
                second++;
            }
        });

        Press(20, 20);
        Release(20, 20);

        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void DisabledButtonsTakeNoClicks()
    {
        var clicks = 0;
        Driver(() =>
        {
            G.enabled = false;
            if (G.Button(new Rect(0, 0, 100, 50), "off"))
            {
                clicks++;
            }

            // The flag is static, so the callback sets it back on before it ends.
            G.enabled = true;
        });

        Press(20, 20);
        Release(20, 20);

        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The texture is 4 by 8 and the target 200 by 100. Fitting keeps the height of 100, giving a
    /// width of 50 and a left edge of (200 - 50) / 2 = 75. Cropping scales to the full width,
    /// making the image 400 high; 100 / 400 = 0.25 of it shows, starting at (1 - 0.25) / 2 = 0.375.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.StretchToFill, 0, 0, 200, 100, 0, 0, 1, 1)]
    [InlineData(ScaleMode.ScaleToFit, 75, 0, 50, 100, 0, 0, 1, 1)]
    [InlineData(ScaleMode.ScaleAndCrop, 0, 0, 200, 100, 0, 0.375f, 1, 0.25f)]
    public void TexturesAreStretchedFittedOrCropped(ScaleMode mode, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var tex = new Texture2D(4, 8) { name = "tall" };
        Driver(() => G.DrawTexture(new Rect(0, 0, 200, 100), tex, mode));

        Step();

        var quad = LastDraws.Single();
        Assert.Equal(new Rect(x, y, w, h), quad.Rect);
        Assert.Equal(new Rect(u, v, uw, vh), quad.Uv);
        Assert.Same(tex, quad.Texture);
        Assert.Equal("tall", Host.FrameLog.Last.Of(FrameLog.Gui).Single().Text);
    }

    [Fact]
    public void LowerDepthIsDrawnOnTop()
    {
        var front = new Texture2D(2, 2) { name = "front" };
        var back = new Texture2D(2, 2) { name = "back" };
        // The front driver is created first, so creation order would draw it first; only sorting
        // by depth gives back, then front.
        Driver(() => G.DrawTexture(new Rect(0, 0, 10, 10), front), depth: 0);
        Driver(() => G.DrawTexture(new Rect(0, 0, 10, 10), back), depth: 5);

        Step();

        Assert.Equal(new[] { "back", "front" }, LastDraws.Select(d => d.Texture.name));
    }

    [Fact]
    public void TextFieldsTakeFocusOnAClickAndEdit()
    {
        var text = "x";
        var other = "";
        Driver(() =>
        {
            text = G.TextField(new Rect(0, 0, 200, 30), text, 6);
            other = G.TextField(new Rect(0, 100, 200, 30), other);
        });

        // No field has focus yet, so the typed text must be dropped.
        Host.Input.Type("ignored");
        Step();
        Assert.Equal("x", text);

        Press(10, 10);
        Release(10, 10);
        Host.Input.Type("abc");
        Step();
        Assert.Equal("xabc", text);

        // The key goes down in one frame and up in the next, and exactly one character is removed.
        Host.Input.Key(KeyCode.Backspace, true);
        Step();
        Host.Input.Key(KeyCode.Backspace, false);
        Step();
        Assert.Equal("xab", text);

        // Pasting respects the limit of 6 given to the first field: "xab" plus "PASTED" is cut to
        // "xabPAS".
        G.SystemCopyBuffer = "PASTED";
        Host.Input.Key(KeyCode.LeftControl, true);
        Host.Input.Key(KeyCode.V, true);
        Step();
        Host.Input.Key(KeyCode.V, false);
        Host.Input.Key(KeyCode.LeftControl, false);
        Step();
        Assert.Equal("xabPAS", text);

        // Clicking the second field moves the focus, so the typed text reaches it and leaves the
        // first unchanged.
        Press(10, 110);
        Release(10, 110);
        Host.Input.Type("#totime 10 20 0");
        Step();
        Assert.Equal("xabPAS", text);
        Assert.Equal("#totime 10 20 0", other);
    }

    [Fact]
    public void LayoutFlowsElementsAtOnce()
    {
        var labelStyle = new GuiStyle { fontSize = 20 };
        Driver(() =>
        {
            GuiLayout.BeginArea(new Rect(120, 0, 800, 600));
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("fps:60", labelStyle, GuiLayout.Width(50));
            GuiLayout.Button("<size=20>显示GM</size>", GuiLayout.Width(66));
            GuiLayout.EndHorizontal();
            GuiLayout.BeginHorizontal();
            GuiLayout.Space(5);
            GuiLayout.Label("cmd:", labelStyle, GuiLayout.Width(133));
            GuiLayout.TextField("", GuiLayout.Width(66), GuiLayout.Height(13));
            GuiLayout.EndHorizontal();
            GuiLayout.Label("ping:0ms", labelStyle, GuiLayout.Width(50));
            GuiLayout.EndArea();
        });

        // One frame is enough: the rects are already final in the first pass, with no separate
        // measuring frame.
        Step();

        // The expected numbers fit a margin of 4 around buttons and fields and none around the
        // labels. The button sits at 120 + 50 + 4 = 174 and ends its row at 4 + 26 + 4 = 34. In
        // the second row the field ends at 38 + 13 + 4 = 55, below the label's 54, so the last
        // label starts at 55.
        var r = Host.FrameLog.Last.Of(FrameLog.Gui).Select(e => ((GuiRecord)e.Data).Rect).ToArray();
        Assert.Equal(new Rect(120, 0, 50, 20), r[0]);
        Assert.Equal(new Rect(174, 4, 66, 26), r[1]);
        Assert.Equal(new Rect(125, 34, 133, 20), r[2]);
        Assert.Equal(new Rect(262, 38, 66, 13), r[3]);
        Assert.Equal(new Rect(120, 55, 50, 20), r[4]);
        Assert.Equal(DrawCommandKind.PushClip, LastDraws[0].Kind);
        Assert.Equal(new Rect(120, 0, 800, 600), LastDraws[0].Rect);
    }

    [Fact]
    public void TheCurrentEventTellsTheFramesInput()
    {
        var seen = new List<(GuiEventType, KeyCode, Vector2)>();
        Driver(() => seen.Add((GuiEvent.current.type, GuiEvent.current.keyCode, GuiEvent.current.mousePosition)));

        // Each of the three frames adds one entry that is checked: key down, then mouse down, then
        // a repaint with no new input. The key release shares the second frame with the press, and
        // the mouse event is the one reported.
        Host.Input.Key(KeyCode.Return, true);
        Step();
        Host.Input.Key(KeyCode.Return, false);
        Press(30, 40);
        Step();

        Assert.Equal((GuiEventType.KeyDown, KeyCode.Return), (seen[0].Item1, seen[0].Item2));
        Assert.Equal((GuiEventType.MouseDown, new Vector2(30, 40)), (seen[1].Item1, seen[1].Item3));
        Assert.Equal(GuiEventType.Repaint, seen[2].Item1);
        // The current event exists only while OnGUI runs.
        Assert.Null(GuiEvent.current);
    }

    [Fact]
    public void CallsOutsideTheGuiPassLogOnce()
    {
        // No driver or frame is running here, so both calls are out of place, yet a single error
        // is logged for the two.
        G.Label(new Rect(0, 0, 10, 10), "x");
        G.Button(new Rect(0, 0, 10, 10), "x");

        Assert.Single(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("OnGUI"));
    }
}
