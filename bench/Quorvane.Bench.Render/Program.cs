using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvane.Bench.Render;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Debug = Quorvane.Engine.Debug;
using RL = Raylib_cs.Raylib;

// The render core's costs in a real window (run under xvfb-run without a display):
//  1. a scene of 1,000 mesh renderers with 10 materials, frame time against a bare raylib loop that
//     draws the same cubes with the same lighting in the same window, and managed allocation per frame;
//  2. the packed screen effects' passes and the post chain's at 1280x720, time per pass against a
//     bare raylib blit (a textured quad into a render texture with raylib's own shader).
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Quorvane.Bench.Render [-- renderers rounds]
int renderers = args.Length > 0 ? int.Parse(args[0]) : 1000;
int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;

using EngineHost host = WindowedBench.Open();
if (host is null) return 1;
Console.WriteLine("GPU: " + DeviceInfo.graphicsDeviceName);

var scene = new MeshScene(renderers, 10);
var bare = new BareMeshLoop(scene);
scene.Warm(host, 60);
bare.Frames(60);

// The render step's own allocation, apart from the rest of the frame's.
long renderAllocated = 0, renderStart = 0;
FrameHooks.Add(FrameStep.Render, () => renderStart = GC.GetAllocatedBytesForCurrentThread(), beforeEngine: true);
FrameHooks.Add(FrameStep.Render, () => renderAllocated += GC.GetAllocatedBytesForCurrentThread() - renderStart);
var engineTimes = new List<double>();
var bareTimes = new List<double>();
long allocated = 0;
renderAllocated = 0;
const int framesPerRound = 150;
// The frame delegates and the lists' room are made before counting starts.
Action engineFrame = () => host.Step(1f / 60f), bareFrame = () => bare.Frame();
engineTimes.Capacity = bareTimes.Capacity = rounds;
for (int r = 0; r < rounds; r++)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    double perFrame = Timing.PerFrame(framesPerRound, engineFrame);
    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    engineTimes.Add(perFrame);
    bareTimes.Add(Timing.PerFrame(framesPerRound, bareFrame));
}
double engine = Timing.Median(engineTimes), baseline = Timing.Median(bareTimes);
Console.WriteLine($"{renderers} mesh renderers, 10 materials (Diffuse-lit cubes), 1280x720:");
Console.WriteLine($"  engine frame    {engine * 1000:F2} ms (median of {rounds} rounds of {framesPerRound} frames)");
Console.WriteLine($"  bare raylib     {baseline * 1000:F2} ms");
Console.WriteLine($"  ratio           {engine / baseline:F2}x (goal: within 1.3x)");
Console.WriteLine($"  allocation      {allocated / (double)(rounds * framesPerRound):F1} bytes/frame in steady state, " +
                  $"{renderAllocated / (double)(rounds * framesPerRound):F1} of them in the render step (goal: 0)");
bare.Dispose();
scene.Dispose();

var passes = new PassBench(1280, 720);
passes.Run();
passes.Dispose();
return 0;
