using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using RL = Raylib_cs.Raylib;

// 500 distance-field labels of 20 CJK characters in a window: the time to build every label's mesh after a
// full change of their texts, the frame cost and managed allocation of frames where nothing changes, and the
// same 10,000 characters drawn by raylib's own text drawing (a font loaded with those code points) in the run.
const int Labels = 500, Length = 20, Frames = 120;
const string Pool = "天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏闰余成岁律吕调阳云腾致雨露结为霜金生丽水玉出昆冈剑号巨阙珠称夜光";
var random = new System.Random(7);
string Text() => new string(Enumerable.Range(0, Length).Select(_ => Pool[random.Next(Pool.Length)]).ToArray());

using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 1280, Height = 720 });
// No pacing: frames run as fast as they are drawn, for both sides.
Application.targetFrameRate = 0;
RL.SetTargetFPS(0);
var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
var labels = new LetrixText[Labels];
for (int i = 0; i < Labels; i++)
{
    var o = new SceneObject("Label" + i, typeof(RectTransform));
    o.transform.SetParent(canvas.transform, false);
    var rt = (RectTransform)o.transform;
    rt.sizeDelta = new Vector2(300, 24);
    rt.anchoredPosition = new Vector2(-480 + (i % 4) * 320, 340 - (i / 4) * 5.6f);
    labels[i] = o.AddComponent<LetrixText>();
    labels[i].fontSize = 14;
    labels[i].text = Text();
}
host.RunFrames(5, 1 / 60f);

// Full change: new texts for every label, one canvas step builds them all (glyphs are already in the atlas).
var full = new List<double>();
for (int round = 0; round < 10; round++)
{
    foreach (LetrixText t in labels) t.text = Text();
    foreach (LetrixText t in labels) t.textInfo.ToString();
    var sw = Stopwatch.StartNew();
    foreach (LetrixText t in labels) t.ForceMeshUpdate();
    full.Add(sw.Elapsed.TotalMilliseconds);
    host.RunFrames(1, 1 / 60f);
}

// Unchanged frames.
host.RunFrames(10, 1 / 60f);
// Timestamps, not a stopwatch object: the measurement itself must not allocate inside the window it measures.
long before = GC.GetAllocatedBytesForCurrentThread();
long start = Stopwatch.GetTimestamp();
host.RunFrames(Frames, 1 / 60f);
double ours = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

// One label's text changed per frame, to text of the same length and then shorter (glyphs already in the atlas).
var changeBytes = new List<(string What, long Per)>();
foreach ((string what, int length) in new[] { ("same length", Length), ("shorter", Length / 2) })
{
    const int changes = 200;
    string[] changed = Enumerable.Range(0, changes).Select(_ => Text().Substring(0, length)).ToArray();
    host.RunFrames(10, 1 / 60f);
    // Every thread's allocation: a canvas may build its meshes on other cores.
    long changeBefore = GC.GetTotalAllocatedBytes(true);
    for (int i = 0; i < changes; i++)
    {
        labels[i % Labels].text = changed[i];
        host.RunFrames(1, 1 / 60f);
    }
    changeBytes.Add((what, (GC.GetTotalAllocatedBytes(true) - changeBefore) / changes));
}

// raylib's own text drawing of the same characters, in the same window.
string[] texts = labels.Select(l => l.text).ToArray();
int[] codepoints = texts.SelectMany(s => s).Distinct().Select(c => (int)c).ToArray();
string fontFile = FontLibrary.FindFontFiles().FirstOrDefault(f => f.EndsWith(".ttf") || f.EndsWith(".ttc")) ?? "";
Raylib_cs.Font font = RL.LoadFontEx(fontFile, 14, codepoints, codepoints.Length);
var rayFrame = Stopwatch.StartNew();
for (int f = 0; f < Frames; f++)
{
    RL.BeginDrawing();
    RL.ClearBackground(Raylib_cs.Color.Black);
    for (int i = 0; i < Labels; i++)
    {
        RL.DrawTextEx(font, texts[i], new System.Numerics.Vector2(160 + (i % 4) * 320, (i / 4) * 5.6f), 14, 0, Raylib_cs.Color.White);
    }
    RL.EndDrawing();
}
double raylib = rayFrame.Elapsed.TotalMilliseconds / Frames;
RL.UnloadFont(font);

full.Sort();
Console.WriteLine($"labels {Labels} x {Length} CJK characters, font {Path.GetFileName(fontFile)}");
Console.WriteLine($"mesh build after a full change: median {full[full.Count / 2]:F2} ms (min {full[0]:F2}, max {full[^1]:F2})");
Console.WriteLine($"unchanged frame (engine loop, draw, present): {ours:F2} ms, managed allocation {allocated} bytes over {Frames} frames ({allocated / (double)Frames:F1} per frame)");
Console.WriteLine($"raylib DrawTextEx of the same text per frame: {raylib:F2} ms; ratio ours/raylib {ours / raylib:F2}");
foreach ((string what, long per) in changeBytes)
{
    Console.WriteLine($"label text change ({what}), with its frame: {per} bytes allocated (goal: under 200)");
}
