/*
 * Runs the engine in a raylib window. Open makes the window and its GL context, then reads the
 * driver names and opens the device; each frame then goes through Pump, BeginFrame, DrawOverlay,
 * perhaps Capture or ReadPixels, and EndFrame. Two flags guard the order: m_open gates window and
 * input calls, and m_inFrame, set by BeginFrame and cleared by EndFrame or Dispose, gates overlay
 * drawing and read-back, so calls made out of turn return without touching raylib.
 */
using System.Runtime.InteropServices;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// The window back end over raylib (GL 3.3 core). It owns the window, reads input at the pump
/// step, paces frames with the target frame rate (vsync off) and draws the 2D overlay with rlgl.
/// Sound goes through <see cref="RaylibAudioOutput"/>, which the engine opens beside the window.
/// <para>
/// Cameras and canvases draw through <see cref="Device"/> in the render step, between BeginFrame
/// and DrawOverlay; the immediate-mode GUI fills DrawList.Overlay, whose commands
/// <see cref="DrawOverlay"/> draws with raylib's own 2D batch; textures reach the GPU through the
/// device, on first draw and after Apply.
/// </para>
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    private const int Quads = 0x0007;

    private readonly RaylibGraphicsDevice m_device = new();
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone gives the region to draw in.
    /// </summary>
    private readonly Stack<Rect> m_clips = new();
    private bool m_open;
    private bool m_lastClose;
    private bool m_inFrame;
    private string m_renderer = "OpenGL";
    private string m_vendor = "";
    private string m_version = "3.3";

    public bool HasWindow => true;
    public bool IsOpen => m_open;
    public IGraphicsDevice Device => m_device;
    public string GraphicsDeviceName => m_renderer;
    public string GraphicsDeviceVendor => m_vendor;
    public string GraphicsDeviceVersion => m_version;
    public int MaxTextureSize => 8192;

    public bool Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (m_open) return true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // This must come before InitWindow, which reads the flags when it makes the window.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title ?? "Quorvane");
        if (!RL.IsWindowReady())
        {
            return false;
        }
        m_open = true;
        // The close button is the only way out: no exit key.
        RL.SetExitKey(KeyboardKey.Null);
        // Needs the GL context that InitWindow made current. A name that cannot be read keeps its
        // default.
        ReadGlStrings();
        // The window's framebuffer is GLFW's default, with 8 stencil bits for the UI's masks; the device checks.
        m_device.Open();
        return true;
    }

    private void ReadGlStrings()
    {
        try
        {
            m_renderer = Marshal.PtrToStringAnsi(GlNative.GetString(GlNative.Renderer)) ?? m_renderer;
            m_vendor = Marshal.PtrToStringAnsi(GlNative.GetString(GlNative.Vendor)) ?? m_vendor;
            m_version = Marshal.PtrToStringAnsi(GlNative.GetString(GlNative.Version)) ?? m_version;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The names are informative only.
        }
    }

    public void Pump(InputFrame input, ref WindowState window)
    {
        if (!m_open) return;
        // The flag is read as an edge: a cancelled quit must not come back every frame.
        bool close = RL.WindowShouldClose();
        // If the flag stays true for three pumps, CloseRequested is true on the first alone; the
        // flag must drop and rise again to count anew.
        window.CloseRequested = close && !m_lastClose;
        m_lastClose = close;
        window.Focused = RL.IsWindowFocused();
        window.Minimized = RL.IsWindowMinimized();
        window.Width = RL.GetRenderWidth();
        window.Height = RL.GetRenderHeight();

        foreach ((KeyCode key, int native) in RaylibKeys.Table)
        {
            var k = (KeyboardKey)native;
            int slot = (int)key;
            input.Held[slot] = RL.IsKeyDown(k);
            input.Pressed[slot] = RL.IsKeyPressed(k);
            input.Released[slot] = RL.IsKeyReleased(k);
        }
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            // Counts on KeyCode having the three mouse buttons in a row from Mouse0, and on raylib
            // numbering left, right and middle 0, 1 and 2.
            int slot = (int)KeyCode.Mouse0 + b;
            input.Held[slot] = RL.IsMouseButtonDown(mb);
            input.Pressed[slot] = RL.IsMouseButtonPressed(mb);
            input.Released[slot] = RL.IsMouseButtonReleased(mb);
        }
        System.Numerics.Vector2 mouse = RL.GetMousePosition();
        // Raylib measures y from the top, the engine from the bottom: at height 720, y 100 becomes
        // 620. window.Height must be set before this.
        input.MousePosition = new Vector2(mouse.X, window.Height - mouse.Y);
        System.Numerics.Vector2 wheel = RL.GetMouseWheelMoveV();
        input.Scroll = new Vector2(wheel.X, wheel.Y);
        // Several characters can arrive in one frame; raylib queues them and returns 0 once the
        // queue is empty.
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            // ConvertFromUtf32 throws for surrogates and for values above 0x10FFFF, so those are
            // left out.
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.Typed.Append(char.ConvertFromUtf32(c));
        }
        // These keys do not come through the character queue, so they are added as control
        // characters. A held Backspace repeats; Enter counts once per press.
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.Typed.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) input.Typed.Append('\n');
    }

    public void SetTargetFrameRate(int fps)
    {
        // Raylib takes 0 as no limit, so negative values become 0.
        if (m_open) RL.SetTargetFPS(Math.Max(0, fps));
    }

    public void SetWindowSize(int width, int height, bool fullScreen)
    {
        if (!m_open) return;
        RL.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        // ToggleFullscreen flips the state, so it is called just when the wanted state differs.
        if (fullScreen != RL.IsWindowFullscreen()) RL.ToggleFullscreen();
    }

    public void BeginFrame(Color clear)
    {
        if (!m_open) return;
        RL.BeginDrawing();
        m_inFrame = true;
        RL.ClearBackground(ToRaylib(clear));
    }

    public void DrawOverlay(DrawList list)
    {
        if (!m_inFrame) return;
        m_clips.Clear();
        foreach (DrawCommand c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.FillRect:
                    RL.DrawRectangleRec(new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height), ToRaylib(c.Color));
                    break;
                case DrawCommandKind.TexturedQuad:
                    DrawQuad(c);
                    break;
                case DrawCommandKind.Line:
                    RL.DrawLineEx(new System.Numerics.Vector2(c.From.x, c.From.y), new System.Numerics.Vector2(c.To.x, c.To.y),
                        c.Thickness <= 0f ? 1f : c.Thickness, ToRaylib(c.Color));
                    break;
                case DrawCommandKind.PushClip:
                {
                    Rect r = c.Rect;
                    if (m_clips.Count > 0) r = Intersect(m_clips.Peek(), r);
                    m_clips.Push(r);
                    ApplyClip();
                    break;
                }
                case DrawCommandKind.PopClip:
                    // A pop with nothing pushed is ignored. ApplyClip then sets the outer
                    // rectangle again, since raylib keeps one scissor and not a stack.
                    if (m_clips.Count > 0) m_clips.Pop();
                    ApplyClip();
                    break;
            }
        }
        // A list that ends with clips still pushed would otherwise cut off whatever is drawn next.
        if (m_clips.Count > 0)
        {
            m_clips.Clear();
            RL.EndScissorMode();
        }
    }

    private void ApplyClip()
    {
        if (m_clips.Count == 0)
        {
            RL.EndScissorMode();
            return;
        }
        Rect r = m_clips.Peek();
        // The corner rounds down and the size rounds up to whole pixels: x 10.6 and width 20.2
        // give 10 and 21.
        RL.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
    }

    /// <summary>
    /// Rectangles that do not meet give an empty one, not a negative size: spans 0 to 10 and 20 to
    /// 30 give x0 = 20 and x1 = 10, and x1 is raised to 20, so the width is 0.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private void DrawQuad(in DrawCommand c)
    {
        RaylibTexture tex = m_device.EnsureTexture(c.Texture);
        // Without a texture the quad is skipped and the rest of the list still draws.
        if (tex == null) return;
        Color32 col = c.Color;
        float x0 = c.Rect.xMin, x1 = c.Rect.xMax, y0 = c.Rect.yMin, y1 = c.Rect.yMax;
        float u0 = c.Uv.xMin, u1 = c.Uv.xMax, vBottom = c.Uv.yMin, vTop = c.Uv.yMax;
        Rlgl.SetTexture(tex.Id);
        // The corners go top left, bottom left, bottom right, top right. That is counter-clockwise
        // on screen, the winding raylib treats as the front; the other way round the quad would be
        // culled.
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.r, col.g, col.b, col.a);
        // Texture rows run from the bottom, so the top edge of the rectangle shows uv.yMax.
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        // Goes back to raylib's default texture so that later shapes are not drawn with this one.
        Rlgl.SetTexture(0);
    }


    public bool Capture(string pngPath)
    {
        if (!m_inFrame || string.IsNullOrEmpty(pngPath)) return false;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Screenshot folder could not be made: " + e.Message);
            return false;
        }
        // Raylib batches 2D draws; without this flush, overlay commands still waiting would be
        // missing from the picture.
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            return RL.ExportImage(image, pngPath);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public byte[] ReadPixels(out int width, out int height)
    {
        width = height = 0;
        return m_inFrame ? m_device.ReadPixels(out width, out height) : null;
    }

    public void EndFrame()
    {
        if (!m_inFrame) return;
        m_inFrame = false;
        RL.EndDrawing();
    }

    public string Clipboard
    {
        get => m_open ? RL.GetClipboardText_() ?? "" : "";
        set
        {
            if (m_open) RL.SetClipboardText(value ?? "");
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        if (!m_open) return;
        // A frame still under way is ended first, while the window and its context exist.
        if (m_inFrame)
        {
            m_inFrame = false;
            RL.EndDrawing();
        }
        // The device closes before the window because its GL objects belong to the context that
        // CloseWindow destroys.
        m_device.Close();
        m_open = false;
        RL.CloseWindow();
    }
}
