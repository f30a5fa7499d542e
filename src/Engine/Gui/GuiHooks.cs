/*
 * Brackets the frame's OnGUI step with two hooks, set up by Install. BeginPass runs ahead of the
 * engine's part of the step, copies the frame's input into one shared GuiInput and opens the pass;
 * EndPass closes it into the overlay draw list. As the input object is reused, BeginPass must
 * write all its values each frame, or old ones would show through.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Gui;

/// <summary>Runs the GUI pass around the frame's OnGUI calls: input in, commands out to the overlay.</summary>
internal static class GuiHooks
{
    private static readonly Action Begin = BeginPass;
    private static readonly Action End = EndPass;
    /// <summary>
    /// Distinct drops key names that share a value, so no key is polled twice.
    /// </summary>
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && (k < KeyCode.Mouse0 || k > KeyCode.Mouse6)).Distinct().ToArray();

    // One input object serves every frame, so that an idle frame allocates nothing.
    private static readonly GuiInput s_input = new();

    public static void Install()
    {
        FrameHooks.Add(FrameStep.GuiPass, Begin, beforeEngine: true);
        FrameHooks.Add(FrameStep.GuiPass, End);
    }

    private static void BeginPass()
    {
        GuiInput input = s_input;
        // Flips y to count from the top: 700 on a screen 720 high becomes 20.
        input.mousePosition = new Vector2(Input.mousePosition.x, Screen.height - Input.mousePosition.y);
        input.inputString = Input.inputString ?? string.Empty;
        input.backspace = Input.GetKeyDown(KeyCode.Backspace);
        input.returnKey = Input.GetKeyDown(KeyCode.Return);
        input.paste = Input.GetKeyDown(KeyCode.V) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ||
                                                      Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand));
        input.keyDown = KeyCode.None;
        if (Input.anyKeyDown)
        {
            // When several keys go down in one frame, the order of the enum values decides which
            // is reported.
            foreach (var k in Keys)
            {
                if (Input.GetKeyDown(k))
                {
                    input.keyDown = k;
                    break;
                }
            }
        }

        for (var b = 0; b < 3; b++)
        {
            input.down[b] = Input.GetMouseButtonDown(b);
            input.up[b] = Input.GetMouseButtonUp(b);
            input.held[b] = Input.GetMouseButton(b);
        }

        GuiPass.Begin(input, new Vector2(Screen.width, Screen.height));
    }

    private static void EndPass() => GuiPass.End(DrawList.Overlay);
}
