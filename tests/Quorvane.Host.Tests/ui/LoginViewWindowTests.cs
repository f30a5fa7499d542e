using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The sample's login view in a real window, as the scripts show it: keys typed by xdotool into the
/// account field, and the gradient title's pixels against the corner colours the scripts give.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LoginViewWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>The corners the login script gives the title (#FF4033, #FFE633, #3399FF, #99FF66).</summary>
    private static readonly (double R, double G, double B) TopLeft = (255, 64, 51), TopRight = (255, 230, 51),
        BottomLeft = (51, 153, 255), BottomRight = (153, 255, 102);

    private static string NewTitle() => "Quorvane login " + Guid.NewGuid().ToString("N")[..8];

    private static Transform ShowLogin(ClientRun run)
    {
        Assert.True(run.StartScripts());
        Assert.True(run.Drive(() => run.Messages.Contains("login view shown"), 2000), "the login view did not show");
        run.Engine.RunFrames(3);
        return SceneObject.Find("GameRoot/UI/Canvas").transform.Find("LoginView(Clone)");
    }

    /// <summary>A point of a node's local space in window pixels, top row 0.</summary>
    private static Vector2 WindowPoint(Transform node, Vector3 local)
    {
        Camera camera = SceneObject.Find("GameRoot/UI/UICamera").GetComponent<Camera>();
        Vector3 screen = camera.WorldToScreenPoint(node.TransformPoint(local));
        return new Vector2(screen.x, H - screen.y);
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void TypedKeysFillTheAccountFieldUntilTheWeightedLimitStopsThem()
    {
        string title = NewTitle();
        using var run = new ClientRun(width: W, height: H, windowTitle: title);
        Transform view = ShowLogin(run);
        var account = (RectTransform)view.Find("Panel/Account");
        var field = account.sceneObject.GetComponent<LetrixInputField>();
        Vector2 at = WindowPoint(account, account.rect.center);

        // The limit is 11, a CJK character weighing 2: "ab" takes 2, the pasted 中文字符串 keeps 中文字符 (10, as 串
        // would make 12), and of the letters typed after it one still fits (11). raylib drops a press and release
        // that fall in one frame, hence the key delay and the held paste keys.
        run.Lua.DoString("CommonUtils.Copy2Board('中文字符串')");
        // xdotool's type takes every argument after it as text, so the steps run one after another.
        var errors = new List<string>();
        void Keys(params string[] args)
        {
            using Process xdo = XdoTool.Start(args);
            var clock = Stopwatch.StartNew();
            while (!xdo.HasExited && clock.Elapsed.TotalSeconds < 20)
            {
                run.Engine.Step();
            }
            xdo.WaitForExit(5000);
            errors.Add(xdo.StandardError.ReadToEnd());
            run.Engine.RunFrames(5);
        }
        Keys("search", "--sync", "--name", title, "mousemove", "--window", "%1", ((int)at.x).ToString(), ((int)at.y).ToString(),
            "sleep", "0.3", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.3", "type", "--delay", "80", "ab");
        Keys("keydown", "ctrl", "keydown", "v", "sleep", "0.1", "keyup", "v", "keyup", "ctrl");
        Keys("type", "--delay", "80", "cdef");

        Assert.True(field.text == "ab中文字符c", "field text: \"" + field.text + "\"; xdotool: " + string.Concat(errors));
        Assert.True(field.isFocused);
        // The script's change listener saw each accepted key and the paste once; refused keys change nothing.
        const string Holds = "login view: account field holds ";
        string[] seen = run.Messages.Where(m => m.StartsWith(Holds, StringComparison.Ordinal)).Select(m => m[Holds.Length..]).ToArray();
        Assert.Equal(new[] { "a", "ab", "ab中文字符", "ab中文字符c" }, seen);
        Assert.Equal(11, account.sceneObject.GetComponent<CharNumTransf>().GetTextCount());
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void TheTitlesGlyphsShowTheFourCornerGradientTheScriptsGave()
    {
        using var run = new ClientRun(width: W, height: H, windowTitle: NewTitle());
        Transform view = ShowLogin(run);
        var text = view.Find("Panel/Title").sceneObject.GetComponent<LetrixText>();

        byte[] shaded = Grab(run);
        // The same frame in plain white tells which pixels the glyphs cover fully.
        text.enableVertexGradient = false;
        byte[] plain = Grab(run);

        LetrixTextInfo info = text.textInfo;
        Vector3[] vertices = text.canvasRenderer.GetMesh().vertices;
        Assert.Equal(5, info.characterCount);
        var samples = new int[4];
        var misses = new List<string>();
        for (int c = 0; c < info.characterCount; c++)
        {
            LetrixCharacterInfo ch = info.characterInfo[c];
            Assert.True(ch.isVisible);
            // Samples come from the glyph's own box; its colour from its quad in the mesh (bottom left, top left,
            // top right, bottom right), which the distance field's padding makes larger than the box.
            Vector2 tl = WindowPoint(text.transform, ch.topLeft), br = WindowPoint(text.transform, ch.bottomRight);
            Vector2 quadTl = WindowPoint(text.transform, vertices[ch.vertexIndex + 1]);
            Vector2 quadBr = WindowPoint(text.transform, vertices[ch.vertexIndex + 3]);
            for (int y = (int)tl.y; y < (int)br.y; y++)
            {
                for (int x = (int)tl.x; x < (int)br.x; x++)
                {
                    double u = (x + 0.5 - tl.x) / (br.x - tl.x), v = (br.y - (y + 0.5)) / (br.y - tl.y);
                    // The corner regions: the 40 % of the glyph's box nearest each corner, both ways.
                    int corner = (u < 0.4, u > 0.6, v < 0.4, v > 0.6) switch
                    {
                        (true, _, _, true) => 0,
                        (_, true, _, true) => 1,
                        (true, _, true, _) => 2,
                        (_, true, true, _) => 3,
                        _ => -1,
                    };
                    if (corner < 0 || !Full(plain, x, y)) continue;
                    (double R, double G, double B) expected = Gradient(
                        (x + 0.5 - quadTl.x) / (quadBr.x - quadTl.x), (quadBr.y - (y + 0.5)) / (quadBr.y - quadTl.y));
                    int i = (y * W + x) * 4;
                    samples[corner]++;
                    if (Math.Abs(shaded[i] - expected.R) > 8 || Math.Abs(shaded[i + 1] - expected.G) > 8 || Math.Abs(shaded[i + 2] - expected.B) > 8)
                    {
                        misses.Add($"glyph {c} ({x},{y}): ({shaded[i]},{shaded[i + 1]},{shaded[i + 2]}) for {expected}");
                    }
                }
            }
        }

        Assert.True(samples.All(n => n >= 20), "fully covered samples per corner: " + string.Join(",", samples));
        Assert.True(misses.Count == 0, misses.Count + " of " + samples.Sum() + " samples off, first: " + string.Join("; ", misses.Take(5)));
    }

    /// <summary>
    /// The colour a glyph quad's corners give at (u, v) (from its bottom-left, v upwards): the quad is two
    /// triangles split along the diagonal from bottom left to top right, each interpolated linearly.
    /// </summary>
    private static (double R, double G, double B) Gradient(double u, double v)
    {
        (double, double, double, double) w = v >= u ? (1 - v, v - u, u, 0) : (1 - u, 0, v, u - v);
        double Mix(Func<(double R, double G, double B), double> channel) =>
            channel(BottomLeft) * w.Item1 + channel(TopLeft) * w.Item2 + channel(TopRight) * w.Item3 + channel(BottomRight) * w.Item4;
        return (Mix(c => c.R), Mix(c => c.G), Mix(c => c.B));
    }

    private static bool Full(byte[] rgba, int x, int y)
    {
        int i = (y * W + x) * 4;
        return rgba[i] >= 250 && rgba[i + 1] >= 250 && rgba[i + 2] >= 250;
    }

    private static byte[] Grab(ClientRun run)
    {
        byte[] pixels = null;
        int frame = Time.frameCount + 2;
        void Take()
        {
            if (Time.frameCount == frame) pixels = run.Engine.Backend.ReadPixels(out _, out _);
        }
        FrameHooks.Add(FrameStep.Present, Take, beforeEngine: true);
        try
        {
            run.Engine.RunFrames(3);
        }
        finally
        {
            FrameHooks.Remove(FrameStep.Present, Take, beforeEngine: true);
        }
        Assert.NotNull(pixels);
        return pixels;
    }
}
