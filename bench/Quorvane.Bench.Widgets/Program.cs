/*
 * Builds one scroll view full of rows at start-up and then times it in two parts that share the
 * host, the canvas and the rows. The first part alternates the height of the middle row and times
 * the canvas update and the forced layout rebuild separately. The second drives the pointer
 * through the host's input and steps the host frame by frame, with Frames taking the readings.
 * Both parts run two rounds and print the times of the second, so the first serves as warm-up;
 * building the rows and letting them settle has to come before either.
 */
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Debug = Quorvane.Engine.Debug;

// A vertical layout of many elements inside a scroll view, headless: the layout rebuild after one element
// changes size (the whole canvas step, and the layout rebuild alone), and each frame's time, managed
// allocation and layout rebuilds while the pointer drags the view and while the fling after it decays,
// against a frame with nothing going on.
//   dotnet run -c Release --project bench/Quorvane.Bench.Widgets [-- elements frames]
int elements = args.Length > 0 ? int.Parse(args[0]) : 1000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 300;
const float Dt = 1f / 60f;

Debug.Sink = new Quorvane.Engine.Testing.MemoryLogSink();
using EngineHost host = EngineHost.Create(new EngineOptions { RecordFrames = false, Width = 1280, Height = 720 });
new SceneObject("EventSystem").AddComponent<EventSystem>();
var canvasObject = new SceneObject("Canvas");
canvasObject.AddComponent<Canvas>();
canvasObject.AddComponent<GraphicRaycaster>();

RectTransform Rect(string name, Transform parent)
{
    var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).transform;
    rt.SetParent(parent, false);
    return rt;
}

RectTransform viewObject = Rect("Scroll View", canvasObject.transform);
viewObject.sizeDelta = new Vector2(400, 600);
viewObject.sceneObject.AddComponent<Image>();
var view = viewObject.sceneObject.AddComponent<ScrollView>();
RectTransform viewport = Rect("Viewport", viewObject);
viewport.anchorMin = Vector2.zero;
viewport.anchorMax = Vector2.one;
viewport.sizeDelta = Vector2.zero;
viewport.sceneObject.AddComponent<Image>();
viewport.sceneObject.AddComponent<RectMask2D>();
RectTransform content = Rect("Content", viewport);
content.anchorMin = new Vector2(0, 1);
content.anchorMax = new Vector2(1, 1);
content.pivot = new Vector2(0.5f, 1);
content.sizeDelta = Vector2.zero;
var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
group.spacing = 4;
group.childForceExpandHeight = false;
content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
var rows = new List<LayoutElement>(elements);
for (int i = 0; i < elements; i++)
{
    RectTransform row = Rect("Row" + i, content);
    row.sceneObject.AddComponent<Image>();
    var e = row.sceneObject.AddComponent<LayoutElement>();
    // With the spacing of 4, 1000 rows ask for 1000 * 40 + 999 * 4 = 43,996 of height, far more
    // than the view's 600, so there is plenty to scroll.
    e.preferredHeight = 40;
    rows.Add(e);
}
view.viewport = viewport;
view.content = content;
view.horizontal = false;
// Lets the first layout settle, so that the sizes printed next and the later timings start from a
// finished layout.
host.RunFrames(10, Dt);
Console.WriteLine($"{elements} rows in a {viewport.rect.width}x{viewport.rect.height} view; content {content.rect.height} high");

// ---- one element changes size ----
LayoutElement changing = rows[elements / 2];
double stepUs = 0, layoutUs = 0;
int rebuildsPerChange = 0, rebuildsAfter = 0;
// Round 0 makes 50 changes per loop and its times are overwritten by round 1; the two rebuild
// counts keep the highest value seen in either round.
for (int round = 0; round < 2; round++)
{
    var clock = new Stopwatch();
    int n = round == 0 ? 50 : frames;
    for (int i = 0; i < n; i++)
    {
        // Even passes set 60 and odd ones 40, so consecutive passes do not repeat a height and
        // there is a real change to lay out.
        changing.preferredHeight = i % 2 == 0 ? 60 : 40;
        int before = LayoutRebuild.RebuildCount;
        clock.Start();
        Canvas.ForceUpdateCanvases();
        clock.Stop();
        rebuildsPerChange = Math.Max(rebuildsPerChange, LayoutRebuild.RebuildCount - before);
        // A second update with nothing changed, outside the clock, shows whether one step finishes
        // the layout or leaves rebuilds for the next.
        before = LayoutRebuild.RebuildCount;
        Canvas.ForceUpdateCanvases();
        rebuildsAfter = Math.Max(rebuildsAfter, LayoutRebuild.RebuildCount - before);
    }
    stepUs = clock.Elapsed.TotalMilliseconds * 1000 / n;
    clock.Reset();
    for (int i = 0; i < n; i++)
    {
        changing.preferredHeight = i % 2 == 0 ? 60 : 40;
        clock.Start();
        LayoutRebuild.ForceRebuildImmediate(content);
        clock.Stop();
        // Untimed: finishes the canvas work the change left over, so that it does not run into the
        // next pass's reading.
        Canvas.ForceUpdateCanvases();
    }
    layoutUs = clock.Elapsed.TotalMilliseconds * 1000 / n;
}
Console.WriteLine($"one row resized: canvas step {stepUs:F0} us (layout rebuild alone {layoutUs:F0} us); " +
                  $"layout roots rebuilt per change {rebuildsPerChange}, in the step after {rebuildsAfter}");

// ---- frames: idle, dragging, fling ----
(double Us, double Bytes, int Rebuilds) Frames(int n, Action<int> before)
{
    double us = 0;
    long bytes = 0;
    int rebuilds = 0;
    var clock = new Stopwatch();
    for (int i = 0; i < n; i++)
    {
        // Runs before the counters are read, so moving the pointer is not charged to the frame;
        // null means a frame without input.
        before?.Invoke(i);
        int r = LayoutRebuild.RebuildCount;
        long b = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        host.Step(Dt);
        clock.Stop();
        bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        us += clock.Elapsed.TotalMilliseconds * 1000;
        rebuilds = Math.Max(rebuilds, LayoutRebuild.RebuildCount - r);
    }
    // Time and bytes are means over the frames, rebuilds the worst single frame.
    return (us / n, bytes / (double)n, rebuilds);
}

float x = 640, y = 300;
(double Us, double Bytes, int Rebuilds) idle = default, drag = default, fling = default;
for (int round = 0; round < 2; round++)
{
    // The round before left the view scrolled and perhaps still moving, so each round goes back to
    // one end, stops and settles before the idle frames.
    view.verticalNormalizedPosition = 1f;
    view.StopMovement();
    host.RunFrames(5, Dt);
    idle = Frames(frames, null);
    // The drag offsets run 0, 3, up to 300 at frame 100 and back to 3 at frame 199, so y stays
    // between 300 and 600 on the 720 high screen.
    host.Input.PointerDown(x, y);
    host.Step(Dt);
    // Up 3 pixels a frame, back down after a while, so the view keeps moving within its content.
    drag = Frames(frames, i => host.Input.PointerMove(x, y + 3 * (i % 200 < 100 ? i % 100 : 100 - i % 100)));
    host.Input.PointerMove(x, y + 200);
    host.Step(Dt);
    host.Input.PointerUp(x, y + 200);
    host.Step(Dt);
    // At most 120 frames, two seconds at this step, so that a long run does not thin out the
    // slowing stretch with frames at rest.
    fling = Frames(Math.Min(frames, 120), null);
}
Console.WriteLine($"idle frame : {idle.Us,6:F0} us, {idle.Bytes,6:F1} bytes, {idle.Rebuilds} layout rebuilds at most");
Console.WriteLine($"drag frame : {drag.Us,6:F0} us, {drag.Bytes,6:F1} bytes, {drag.Rebuilds} layout rebuilds at most ({drag.Us / idle.Us:F2}x idle)");
Console.WriteLine($"fling frame: {fling.Us,6:F0} us, {fling.Bytes,6:F1} bytes, {fling.Rebuilds} layout rebuilds at most ({fling.Us / idle.Us:F2}x idle)");
