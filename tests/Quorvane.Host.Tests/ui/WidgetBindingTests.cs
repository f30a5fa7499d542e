/*
 * Runs Lua chunks against widgets and layouts built from C#, to check the bindings in both
 * directions. A test makes its nodes under a WidgetRun canvas and its chunk finds them by path
 * from 'Canvas/', so nodes and components must exist before the chunk runs. The chunk sets
 * properties, adds options or forces a layout, then returns values that are compared as .NET
 * objects, Lua numbers arriving as doubles. The dropdown test also reads the C# component
 * afterwards, to see from the other side what the scripts wrote.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Lua;

namespace Quorvane.Host.Tests.UI;

/// <summary>The toolkit's widgets and layouts as the scripts reach them: listeners of script functions, values, options and rebuilds.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetBindingTests
{
    [Fact]
    public void ScriptsListenToWidgetsAndDriveThem()
    {
        using var run = new WidgetRun();
        run.Node("Slider", 0, 0, 200, 20, null, typeof(Image), typeof(Slider));
        run.Node("Toggle", 0, 100, 40, 40, null, typeof(Image), typeof(Toggle));
        RectTransform dropdown = run.Node("Dropdown", 0, -100, 160, 30, null, typeof(Image));
        run.Node("Caption", 0, 0, 160, 30, dropdown, typeof(LegacyText));
        dropdown.sceneObject.AddComponent<Dropdown>().captionText = dropdown.Find("Caption").GetComponent<LegacyText>();
        run.Step();

        // The notes should read 4,true,1,2: wholeNumbers turns 3.7 into 4, the slider's later move
        // to 1 goes unheard because RemoveListener got the same function, then the toggle and the
        // dropdown follow. Removal therefore has to match a script function to the listener made
        // for it earlier.
        object[] r = run.Lua(@"
            local seen = {}
            local function note(v) seen[#seen + 1] = tostring(v) end
            local slider = SceneObject.Find('Canvas/Slider'):GetComponent('Slider')
            slider.maxValue = 10
            slider.wholeNumbers = true
            slider.onValueChanged:AddListener(note)
            slider.value = 3.7
            slider.onValueChanged:RemoveListener(note)
            slider.value = 1
            local toggle = SceneObject.Find('Canvas/Toggle'):GetComponent('Toggle')
            toggle.onValueChanged:AddListener(note)
            toggle.isOn = true
            local dd = SceneObject.Find('Canvas/Dropdown'):GetComponent('Dropdown')
            dd:AddOptions({ 'Low', 'High' })
            dd.onValueChanged:AddListener(note)
            dd.value = 1
            local caption = dd.captionText.text
            dd:AddOptions({ Dropdown_OptionData.New('Ultra') })
            dd.value = 2
            return table.concat(seen, ','), caption, slider.value, dd.captionText.text");
        // A table of texts and a table of options both add options.
        Assert.Equal(new object[] { "4,true,1,2", "High", 1.0, "Ultra" }, r);
    }

    [Theory]
    [InlineData("Dropdown")]
    [InlineData("LetrixDropdown")]
    public void ATableOfOptionObjectsFromTheScriptsKeepsItsTextsAndImages(string kind)
    {
        using var run = new WidgetRun();
        RectTransform node = run.Node("Servers", 0, 0, 160, 30, null, typeof(Image));
        RectTransform caption = run.Node("Caption", 0, 0, 160, 30, node);
        // Reads the caption whichever text class it has, so the last check is the same for both
        // kinds.
        Func<string> shown;
        if (kind == "Dropdown")
        {
            var text = caption.sceneObject.AddComponent<LegacyText>();
            node.sceneObject.AddComponent<Dropdown>().captionText = text;
            shown = () => text.text;
        }
        else
        {
            var text = caption.sceneObject.AddComponent<LetrixText>();
            node.sceneObject.AddComponent<LetrixDropdown>().captionText = text;
            shown = () => text.text;
        }
        // Puts the sprite into the Lua global flag, which outlives this function's handle, so the
        // next chunk can compare the option's image with the same object.
        using (var setFlag = (LuaFunction)run.Lua("return function(s) flag = s end")[0])
        {
            setFlag.Call(WidgetRun.NewSprite("flag"));
        }

        // The string is interpolated for kind, so Lua's own braces are doubled. value counts from
        // 0 but the options list in Lua from 1: value 1 picks South, while options[1] is North.
        object[] r = run.Lua($@"
            local dd = SceneObject.Find('Canvas/Servers'):GetComponent('{kind}')
            dd:ClearOptions()
            local north = Dropdown_OptionData.New('North')
            north.image = flag
            dd:AddOptions({{ north, Dropdown_OptionData.New('South') }})
            dd:AddOptions({{ 'East' }})
            dd.value = 1
            local texts = {{}}
            for i, o in ipairs(dd.options) do texts[i] = o.text end
            return table.concat(texts, ','), dd.options[1].image == flag");
        // Asked for as Dropdown in both cases, so a LetrixDropdown has to be found by that type
        // too.
        Dropdown dropdown = node.sceneObject.GetComponent<Dropdown>();
        Assert.Equal(new object[] { "North,South,East", true }, r);
        Assert.Equal(new[] { "North", "South", "East" }, dropdown.options.Select(o => o.text));
        Assert.Equal("South", shown());
    }

    [Fact]
    public void ScriptsBuildAndRebuildLayouts()
    {
        using var run = new WidgetRun();
        RectTransform grid = run.Node("Grid", 0, 0, 300, 300);
        for (int i = 0; i < 4; i++) run.Node("Cell" + i, 0, 0, 10, 10, grid);
        grid.sceneObject.AddComponent<GridLayoutGroup>();
        // The rebuild is forced because the position is read in the same chunk, with no frame
        // between. Half a cell (25 and 20) is added since anchoredPosition gives the cell's
        // centre, and y is negative because rows go down from the top.
        object[] r = run.Lua(@"
            local grid = SceneObject.Find('Canvas/Grid')
            local g = grid:GetComponent('GridLayoutGroup')
            g.cellSize = { x = 50, y = 40 }
            g.spacing = { x = 10, y = 10 }
            g.constraint = GridLayoutGroup_Constraint.FixedColumnCount
            g.constraintCount = 2
            g.padding = RectOffset.New(5, 0, 7, 0)
            LayoutRebuild.ForceRebuildImmediate(grid.transform)
            local last = grid.transform:Find('Cell3')
            return last.anchoredPosition.x, last.anchoredPosition.y, LayoutUtility.GetPreferredHeight(grid.transform)");
        // The fourth cell is second in the second row: left 5 + 60, top 7 + 50; the grid wants 7 + 40 + 10 + 40.
        Assert.Equal(new object[] { 5.0 + 60 + 25, -(7.0 + 50 + 20), 97.0 }, r);
    }
}
