using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Debug = Quorvane.Engine.Debug;

// Image mesh costs, headless: the time and allocation of one mesh rebuild per image kind (against the
// simple quad), the cost of a frame in which nothing changed, and picture decoding (JPG against PNG).
//   dotnet run -c Release --project bench/Quorvane.Bench.Images [-- images frames]
int images = args.Length > 0 ? int.Parse(args[0]) : 1000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 200;

Debug.Sink = new Quorvane.Engine.Testing.MemoryLogSink();

var atlas = new Texture2D(64, 64) { wrapMode = TextureWrapMode.Clamp };
Sprite plain = Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
Sprite framed = Sprite.Create(atlas, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));
var kinds = new (string Name, Action<Image> SetUp)[]
{
    ("simple", i => { i.sprite = plain; }),
    ("sliced", i => { i.sprite = framed; i.type = Image.Type.Sliced; }),
    ("tiled 4x4 with border", i => { i.sprite = framed; i.type = Image.Type.Tiled; }),
    ("horizontal fill", i => { i.sprite = plain; i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Horizontal; i.fillAmount = 0.3f; }),
    ("radial 360 fill", i => { i.sprite = plain; i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Radial360; i.fillAmount = 0.3f; }),
};

double simpleUs = 0;
// A first round warms the code up (the runtime optimises hot methods after a while); only the second is reported.
foreach (bool report in new[] { false, true })
foreach ((string name, Action<Image> setUp) in kinds)
{
    int count = images;
    using EngineHost host = EngineHost.Create(new EngineOptions { RecordFrames = false });
    var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    var list = new List<Image>(count);
    for (int n = 0; n < count; n++)
    {
        var o = new SceneObject("i" + n, typeof(RectTransform));
        o.transform.SetParent(canvas.transform, false);
        // 60 x 60 with 10 unit borders: 4 x 4 tiles of 10 in the tiled kind.
        ((RectTransform)o.transform).sizeDelta = new Vector2(60, 60);
        Image image = o.AddComponent<Image>();
        setUp(image);
        list.Add(image);
    }
    host.RunFrames(30);

    (double idleUs, long idleBytes) = Measure(host, report ? frames : 100, null);
    int flip = 0;
    (double busyUs, long busyBytes) = Measure(host, report ? frames : 100, () =>
    {
        flip ^= 1;
        var c = new Color(1, 1, flip, 1);
        foreach (Image i in list) i.color = c;
    });
    if (!report) continue;
    double perRebuild = (busyUs - idleUs) / images;
    if (name == "simple") simpleUs = perRebuild;
    Console.WriteLine($"{name,-22}: {perRebuild:F2} us and {(busyBytes - idleBytes) / (double)images:F0} bytes per rebuild " +
                      $"({list[0].canvasRenderer.GetMesh().vertexCount} vertices; {perRebuild / simpleUs:F1}x simple); " +
                      $"unchanged frame {idleUs:F0} us, {idleBytes} bytes");
}

// Decoding: the same 512 x 512 picture as PNG and as JPG (quality 90).
var picture = new Texture2D(512, 512);
for (int y = 0; y < 512; y++)
{
    for (int x = 0; x < 512; x++)
    {
        picture.SetPixel(x, y, new Color(x / 512f, y / 512f, ((x ^ y) & 255) / 255f, 1));
    }
}
byte[] png = picture.EncodeToPNG();
byte[] jpg = JpgOf(png);
if (jpg != null)
{
    double pngMs = DecodeMs(png), jpgMs = DecodeMs(jpg);
    Console.WriteLine($"decode 512x512: PNG {png.Length / 1024} KiB {pngMs:F2} ms, JPG {jpg.Length / 1024} KiB {jpgMs:F2} ms ({jpgMs / pngMs:F2}x PNG)");
}

static (double Us, long Bytes) Measure(EngineHost host, int frames, Action change)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        change?.Invoke();
        host.Step(1f / 60f);
    }
    sw.Stop();
    return (sw.Elapsed.TotalMilliseconds * 1000 / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
}

static double DecodeMs(byte[] data)
{
    var t = new Texture2D(1, 1);
    for (int i = 0; i < 3; i++) t.LoadImage(data);
    const int rounds = 20;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < rounds; i++) t.LoadImage(data);
    return sw.Elapsed.TotalMilliseconds / rounds;
}

// ImageMagick makes the JPG; without it the decode comparison is left out.
static byte[] JpgOf(byte[] png)
{
    try
    {
        var psi = new ProcessStartInfo("convert", new[] { "png:-", "-quality", "90", "jpg:-" })
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using Process p = Process.Start(psi)!;
        Task<byte[]> output = Task.Run(() =>
        {
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            return ms.ToArray();
        });
        p.StandardInput.BaseStream.Write(png);
        p.StandardInput.Close();
        p.WaitForExit();
        return p.ExitCode == 0 ? output.Result : null;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        return null;
    }
}
