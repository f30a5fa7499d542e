using System.Diagnostics;
using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Debug = Quorvane.Engine.Debug;

// Costs of the pooled list and the rich chat text:
//   windowed (needs a display, e.g. under xvfb-run): a list of 10,000 rows (a background and a label
//     each) scrolled at a steady speed, frame time against a static canvas showing the same visible
//     rows, in turns of blocks in the same window; and the managed allocation per scrolling frame;
//   headless: laying out 1,000 rich chat lines (links, colours, emoji) against the same lines as
//     plain text, a change of every line followed by one canvas step.
//   xvfb-run -a dotnet run -c Release --project bench/Quorvane.Bench.Lists [-- frames]
int frames = args.Length > 0 ? int.Parse(args[0]) : 1200;
const int Width = 1280, Height = 720, Rows = 10_000, LineCount = 1000;

Debug.Sink = new MemoryLogSink();

// ---- laying out rich lines against plain ones ----
using (EngineHost host = EngineHost.Create(new EngineOptions { RecordFrames = false, Width = Width, Height = Height }))
{
    InlineManager registry = InlineManager.Instance;
    registry.isInit = true;
    foreach (string tag in new[] { "smile", "heart", "star" })
    {
        var group = new SpriteInfoGroup { tag = tag };
        group.listSpriteInfor.Add(new SpriteInfor { name = tag, uv = InlineManager.GetSpriteUV(new Vector2(64, 64), new Rect(0, 0, 32, 32)) });
        registry._tagSpriteInfo[tag] = group;
    }
    var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    var rich = new List<InlineText>();
    var plain = new List<LegacyText>();
    for (int i = 0; i < LineCount; i++)
    {
        rich.Add(Line<InlineText>(canvas, "rich" + i));
        plain.Add(Line<LegacyText>(canvas, "plain" + i));
    }
    string[][] richTexts = { Chat.RichLines(LineCount, 0), Chat.RichLines(LineCount, 1) };
    string[][] plainTexts = { Chat.PlainLines(LineCount, 0), Chat.PlainLines(LineCount, 1) };
    const int rounds = 8;
    var ratios = new List<double>();
    double richUs = 0, plainUs = 0;
    for (int r = 0; r < rounds + 2; r++)
    {
        double p = LayOut(plain, plainTexts[r % 2]);
        double q = LayOut(rich, richTexts[r % 2]);
        if (r < 2) continue;
        plainUs += p;
        richUs += q;
        ratios.Add(q / p);
    }
    ratios.Sort();
    Console.WriteLine($"laying out {LineCount} chat lines (a change of each and one canvas step), headless: " +
                      $"rich {richUs / rounds / 1000:F1} ms, plain {plainUs / rounds / 1000:F1} ms, ratio {ratios[rounds / 2]:F2} " +
                      $"(median of {rounds}; {ratios[0]:F2} to {ratios[^1]:F2})");
}

// ---- scrolling ----
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("scrolling comparison skipped: no display");
    return;
}

using (EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = Width, Height = Height, RecordFrames = false }))
{
    host.Backend.SetTargetFrameRate(0);
    ScrollRig rig = ScrollRig.Build(Rows);
    host.RunUntil(() => rig.List.isActiveAndEnabled && rig.Ready, 600);
    // Warm: a pass over many rows, so that every pooled item has shown rows and every glyph is in the atlas.
    for (int i = 0; i < 600; i++)
    {
        rig.Scroll();
        host.Step();
    }
    rig.BuildStatic();
    const int rounds = 6;
    int block = Math.Max(1, frames / rounds);
    var ratios = new List<double>();
    double listTotal = 0, staticTotal = 0, bytesTotal = 0, standTotal = 0;
    for (int r = 0; r < rounds; r++)
    {
        rig.ShowList(true);
        host.RunFrames(5);
        var stand = Stopwatch.StartNew();
        host.RunFrames(block);
        standTotal += stand.Elapsed.TotalMilliseconds * 1000 / block;
        host.RunFrames(5);
        var sw = new Stopwatch();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < block; i++)
        {
            rig.Scroll();
            host.Step();
        }
        double listUs = sw.Elapsed.TotalMilliseconds * 1000 / block;
        bytesTotal += (GC.GetAllocatedBytesForCurrentThread() - before) / (double)block;

        rig.ShowList(false);
        host.RunFrames(5);
        sw.Restart();
        host.RunFrames(block);
        double staticUs = sw.Elapsed.TotalMilliseconds * 1000 / block;
        ratios.Add(listUs / staticUs);
        listTotal += listUs;
        staticTotal += staticUs;
    }
    ratios.Sort();
    Console.WriteLine($"windowed {Width}x{Height}, a list of {Rows} rows ({rig.Items.Length} pooled items, {rig.Visible} rows in view) " +
                      $"scrolled {ScrollRig.Speed} units a frame:");
    Console.WriteLine($"  list frame {listTotal / rounds:F0} us, static canvas of the same rows {staticTotal / rounds:F0} us, " +
                      $"ratio {ratios[rounds / 2]:F2} (median of {rounds} turns of {block} frames; {ratios[0]:F2} to {ratios[^1]:F2}); " +
                      $"allocation while scrolling {bytesTotal / rounds:F1} bytes/frame; {rig.Fills} rows filled; " +
                      $"the list standing still {standTotal / rounds:F0} us");
}

static T Line<T>(Canvas canvas, string name) where T : LegacyText
{
    var o = new SceneObject(name, typeof(RectTransform));
    var rt = (RectTransform)o.transform;
    rt.SetParent(canvas.transform, false);
    rt.sizeDelta = new Vector2(600, 60);
    T t = o.AddComponent<T>();
    t.fontSize = 20;
    return t;
}

static double LayOut<T>(List<T> texts, string[] lines) where T : LegacyText
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < texts.Count; i++) texts[i].text = lines[i];
    Canvas.ForceUpdateCanvases();
    return sw.Elapsed.TotalMilliseconds * 1000;
}

/// <summary>Chat lines in two versions each (so that every round changes every text), rich and as the plain text they show.</summary>
internal static class Chat
{
    private static readonly string[] Names = { "Aria", "Borin", "凯文", "Mira", "小雨", "Tobias" };

    public static string[] RichLines(int n, int version) => Enumerable.Range(0, n).Select(i => Rich(i, version)).ToArray();

    public static string[] PlainLines(int n, int version) => Enumerable.Range(0, n).Select(i => Plain(i, version)).ToArray();

    private static string Who(int i) => Names[i % Names.Length];

    private static string Rich(int i, int v) => (i % 3) switch
    {
        0 => "<color=#FFD24C>" + Who(i) + "</color>: found " + Link(-1, "Sword " + (i + v), "1" + i) + " in the ruins " + Emoji("smile"),
        1 => "<color=#7FD4FF>" + Who(i) + "</color>: 组队去 " + Link(-2, "青龙殿" + v, "map_" + i) + " 吗？" + Emoji("heart"),
        _ => "<color=#A0FF7F>" + Who(i) + "</color>: <b>GG</b> " + Emoji("star") + " well played " + (i + v),
    };

    private static string Plain(int i, int v) => (i % 3) switch
    {
        0 => Who(i) + ": found Sword " + (i + v) + " in the ruins W",
        1 => Who(i) + ": 组队去 青龙殿" + v + " 吗？W",
        _ => Who(i) + ": GG W well played " + (i + v),
    };

    private static string Link(int id, string name, string arg) => Tag(id.ToString(), name + "#" + arg);

    private static string Emoji(string tag) => Tag("01", tag + "#e");

    private static string Tag(string id, string fields)
    {
        string inner = "#" + id + "#" + fields;
        return "[" + (inner.Length + 3).ToString("D3") + inner + "]";
    }
}

/// <summary>The scrolled list (an overlay canvas) and, beside it, a static canvas with the rows it shows, placed where the list shows them.</summary>
internal sealed class ScrollRig
{
    public const float Speed = 37f;
    private const float RowHeight = 64f, Spacing = 8f;

    private string[] texts;
    private Canvas listCanvas;
    private Canvas staticCanvas;
    private RectTransform content;
    private float y;

    public LoopListView List { get; private set; }

    /// <summary>The list's pooled items: the items under its content.</summary>
    public LoopListViewItem[] Items => content.GetComponentsInChildren<LoopListViewItem>(true);

    public bool Ready => Items.Any(i => i.IsIn);

    public int Visible => Items.Count(i => i.IsIn);

    public int Fills { get; private set; }

    public static ScrollRig Build(int rows)
    {
        var rig = new ScrollRig { texts = Enumerable.Range(1, rows).Select(i => "Row " + i.ToString("D5") + " · a line of the list").ToArray() };
        rig.listCanvas = new SceneObject("ListCanvas").AddComponent<Canvas>();
        var listObject = new SceneObject("List", typeof(RectTransform));
        var rt = (RectTransform)listObject.transform;
        rt.SetParent(rig.listCanvas.transform, false);
        rt.sizeDelta = new Vector2(600, 680);
        listObject.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.18f, 1f);
        listObject.AddComponent<RectMask2D>();
        ScrollView scroll = listObject.AddComponent<ScrollView>();
        var c = new SceneObject("Content", typeof(RectTransform));
        c.transform.SetParent(rt, false);
        rig.content = (RectTransform)c.transform;
        scroll.content = rig.content;
        scroll.movementType = ScrollView.MovementType.Unrestricted;
        SceneObject template = Row("Row", rig.listCanvas.transform);
        template.AddComponent<LoopListViewItem>().useList.Add(template.transform.GetChild(0).sceneObject);
        template.SetActive(false);
        rig.List = listObject.AddComponent<LoopListView>();
        rig.List.RenderGO = template;
        rig.List.ColumnCount = 1;
        rig.List.CellSize = new Vector2(580, RowHeight);
        rig.List.SpacingSize = new Vector2(0, Spacing);
        rig.List.padding = new Vector2(10, 10);
        rig.List.everyFrameMaxCount = 20;
        // Rows show at once: the in-animation's tween groups are advanced by the client's game manager, which this rig has not.
        rig.List.inAnimeName = "";
        rig.List.InitListView(rows, rig.Fill, null, true);
        return rig;
    }

    private void Fill(LoopListViewItem item, int index)
    {
        Fills++;
        item.transform.GetChild(0).GetComponent<LegacyText>().text = texts[index - 1];
    }

    /// <summary>Moves on by the speed, back to the start before the end.</summary>
    public void Scroll()
    {
        y += Speed;
        if (y > (texts.Length - 20) * (RowHeight + Spacing)) y = 0;
        content.anchoredPosition = new Vector2(0, y);
    }

    /// <summary>The static canvas: a copy of the list's window with each row it shows as a plain object.</summary>
    public void BuildStatic()
    {
        staticCanvas = new SceneObject("StaticCanvas").AddComponent<Canvas>();
        var window = new SceneObject("Window", typeof(RectTransform));
        var rt = (RectTransform)window.transform;
        rt.SetParent(staticCanvas.transform, false);
        rt.sizeDelta = new Vector2(600, 680);
        window.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.18f, 1f);
        window.AddComponent<RectMask2D>();
        foreach (LoopListViewItem item in Items.Where(i => i.IsIn))
        {
            SceneObject row = Row("Static", rt);
            Vector3 p = item.transform.position;
            row.transform.position = p;
            row.transform.GetChild(0).GetComponent<LegacyText>().text = texts[item.index - 1];
        }
        staticCanvas.sceneObject.SetActive(false);
    }

    public void ShowList(bool list)
    {
        listCanvas.sceneObject.SetActive(list);
        staticCanvas.sceneObject.SetActive(!list);
    }

    private static SceneObject Row(string name, Transform parent)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(580, RowHeight);
        o.AddComponent<Image>().color = new Color(0.16f, 0.18f, 0.26f, 1f);
        var label = new SceneObject("Label", typeof(RectTransform));
        var lt = (RectTransform)label.transform;
        lt.SetParent(rt, false);
        lt.anchorMin = Vector2.zero;
        lt.anchorMax = Vector2.one;
        lt.sizeDelta = new Vector2(-20, -8);
        LegacyText text = label.AddComponent<LegacyText>();
        text.fontSize = 24;
        text.alignment = TextAnchor.MiddleLeft;
        return o;
    }
}
