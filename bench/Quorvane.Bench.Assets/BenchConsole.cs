/*
 * Lays out a header row and 70 input rows through the immediate-mode GUI on each OnGUI call, which
 * gives the benchmark a fixed amount of layout work per pass. Button results are ignored, so the
 * texts in inputs and the Frames count are what changes from one call to the next.
 */
using Quorvane.Engine;
using Quorvane.Engine.Gui;

namespace Quorvane.Bench.Assets;

/// <summary>An immediate-mode GUI of the GM console's size.</summary>
public sealed class BenchConsole : ScriptBehaviour
{
    private readonly string[] inputs = new string[70];
    private readonly GuiStyle labelStyle = new() { fontSize = 20, normal = { textColor = Color.green } };

    public int Frames { get; private set; }

    protected override void OnGUI()
    {
        Frames++;
        GuiLayout.BeginArea(new Rect(190, 0, 1280, 720));
        GuiLayout.BeginHorizontal();
        GuiLayout.Label("fps:60", labelStyle, GuiLayout.Width(50));
        GuiLayout.Button("<size=20>关闭GM</size>", GuiLayout.Width(106));
        GuiLayout.EndHorizontal();
        for (var i = 0; i < inputs.Length; i++)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Space(5);
            GuiLayout.Label("提升角色等级 " + i + ":", labelStyle, GuiLayout.Width(213));
            // Slots start as null, so the first pass hands the field an empty string and keeps
            // what comes back.
            inputs[i] = GuiLayout.TextField(inputs[i] ?? string.Empty, GuiLayout.Width(106), GuiLayout.Height(28));
            GuiLayout.Space(2);
            GuiLayout.Button("<size=20>请求</size>", GuiLayout.Width(106), GuiLayout.Height(28));
            GuiLayout.Space(5);
            GuiLayout.EndHorizontal();
        }

        GuiLayout.EndArea();
    }
}
