/*
 * Builds a panel of widgets from a JSON template and checks that settings, references and stored
 * calls survive both reading and copying. The constructor turns the Panel text into a template,
 * instantiates it under the canvas and keeps the copy's CallTarget, whose calls list records what
 * the stored events invoke. xUnit creates the class anew for each test, so each one starts with a
 * fresh panel and an empty list. The tests reach widgets through Part, operate them by pointer or
 * by code, and compare the recorded calls and the widgets' state.
 */
using System.Text;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Tests.UI.Events;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Widgets;

/// <summary>Widgets from a template: their settings, references and stored calls, the legacy dropdown and its list.</summary>
public sealed class WidgetTemplateTests : WidgetTest
{
    /// <summary>
    /// Objects and components carry numbers, and a $ref names one of them. References may point
    /// forward, as the toggle's graphic does to 10, so they can be resolved only once the target
    /// has been read. The slider's value of 3 stands before its maxValue of 10 and must still come
    /// out as 3. Positions are relative to the centre of the panel and appear again as click
    /// positions in the tests, so moving a widget here means changing those too.
    /// </summary>
    private const string Panel = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""Panel"",""parent"":-1,""transform"":{""rect"":true,""sizeDelta"":[600,400]},""components"":[]},
 {""id"":1,""name"":""Target"",""parent"":0,""components"":[{""id"":2,""type"":""CallTarget""}]},
 {""id"":3,""name"":""Button"",""parent"":0,""transform"":{""rect"":true,""anchoredPosition"":[-200,150],""sizeDelta"":[100,40]},
  ""components"":[{""id"":4,""type"":""Image""},{""id"":5,""type"":""Button"",""fields"":{""targetGraphic"":{""$ref"":4},
     ""onClick"":{""$event"":[{""target"":{""$ref"":2},""method"":""Ping""},{""target"":{""$ref"":2},""method"":""Count"",""arg"":{""int"":7}}]}}}]},
 {""id"":6,""name"":""Toggle"",""parent"":0,""transform"":{""rect"":true,""anchoredPosition"":[0,150],""sizeDelta"":[40,40]},
  ""components"":[{""id"":7,""type"":""Image""},{""id"":8,""type"":""Toggle"",""fields"":{""isOn"":true,""graphic"":{""$ref"":10},
     ""onValueChanged"":{""$event"":[{""target"":{""$ref"":2},""method"":""Flag"",""arg"":{""dynamic"":true}}]}}}]},
 {""id"":9,""name"":""Check"",""parent"":6,""transform"":{""rect"":true,""sizeDelta"":[30,30]},""components"":[{""id"":10,""type"":""Image"",""fields"":{""raycastTarget"":false}}]},
 {""id"":11,""name"":""Slider"",""parent"":0,""transform"":{""rect"":true,""anchoredPosition"":[0,50],""sizeDelta"":[200,20]},
  ""components"":[{""id"":12,""type"":""Image""},{""id"":13,""type"":""Slider"",""fields"":{""value"":3,""minValue"":0,""maxValue"":10,""wholeNumbers"":true,
     ""handleRect"":{""$ref"":15},
     ""onValueChanged"":{""$event"":[{""target"":{""$ref"":2},""method"":""Scale"",""arg"":{""dynamic"":true}}]}}}]},
 {""id"":14,""name"":""Handle Area"",""parent"":11,""transform"":{""rect"":true,""anchorMin"":[0,0],""anchorMax"":[1,1],""sizeDelta"":[0,0]},""components"":[]},
 {""id"":15,""name"":""Handle"",""parent"":14,""transform"":{""rect"":true,""sizeDelta"":[10,0]},""components"":[{""id"":16,""type"":""Image""}]},
 {""id"":20,""name"":""Dropdown"",""parent"":0,""transform"":{""rect"":true,""anchoredPosition"":[0,-50],""sizeDelta"":[160,30]},
  ""components"":[{""id"":21,""type"":""Image""},{""id"":22,""type"":""Dropdown"",""fields"":{""template"":{""$ref"":30},
     ""captionText"":{""$ref"":24},""itemText"":{""$ref"":43},""value"":1,
     ""options"":[{""text"":""Low""},{""text"":""Medium""},{""text"":""High""}],
     ""onValueChanged"":{""$event"":[{""target"":{""$ref"":2},""method"":""Count"",""arg"":{""dynamic"":true}}]}}}]},
 {""id"":23,""name"":""Label"",""parent"":20,""transform"":{""rect"":true,""anchorMin"":[0,0],""anchorMax"":[1,1],""sizeDelta"":[0,0]},""components"":[{""id"":24,""type"":""LegacyText"",""fields"":{""raycastTarget"":false}}]},
 {""id"":30,""name"":""Template"",""active"":false,""parent"":20,""transform"":{""rect"":true,""anchorMin"":[0,0],""anchorMax"":[1,0],""pivot"":[0.5,1],""anchoredPosition"":[0,2],""sizeDelta"":[0,150]},
  ""components"":[{""id"":31,""type"":""Image""}]},
 {""id"":32,""name"":""Content"",""parent"":30,""transform"":{""rect"":true,""anchorMin"":[0,1],""anchorMax"":[1,1],""pivot"":[0.5,1],""sizeDelta"":[0,28]},""components"":[]},
 {""id"":40,""name"":""Item"",""parent"":32,""transform"":{""rect"":true,""anchorMin"":[0,0.5],""anchorMax"":[1,0.5],""sizeDelta"":[0,20]},
  ""components"":[{""id"":41,""type"":""Image""},{""id"":44,""type"":""Toggle"",""fields"":{""targetGraphic"":{""$ref"":41}}}]},
 {""id"":42,""name"":""Item Label"",""parent"":40,""transform"":{""rect"":true,""anchorMin"":[0,0],""anchorMax"":[1,1],""sizeDelta"":[0,0]},""components"":[{""id"":43,""type"":""LegacyText"",""fields"":{""raycastTarget"":false}}]}]}";

    private readonly SceneObject m_panel;
    private readonly CallTarget m_target;

    public WidgetTemplateTests()
    {
        // The registration comes before the build, so that type names from this test assembly can
        // be found when the template is read.
        TypeRegistry.RegisterAssembly(typeof(WidgetTemplateTests).Assembly);
        SceneObject tpl = TemplateBuilder.BuildTemplate(Encoding.UTF8.GetBytes(Panel), null, "panel", out string error);
        Assert.True(tpl != null, error);
        // The tests use the copy, not the template. Calls recorded in m_target therefore also show
        // that the copied events point to the copied Target and not back to the template's.
        m_panel = Object.Instantiate(tpl, Canvas.transform);
        m_target = m_panel.transform.Find("Target").GetComponent<CallTarget>();
        Frames();
    }

    /// <summary>
    /// The path starts below the panel, with slashes between levels. Find returns null for a path
    /// that does not exist, so a misspelt one fails here with a null reference.
    /// </summary>
    private T Part<T>(string path) where T : Component => m_panel.transform.Find(path).GetComponent<T>();

    [Fact]
    public void ReadingAndCopyingATemplateRaisesNoEventsAndKeepsTheSettings()
    {
        // Setting isOn, the slider's value and the dropdown's value while loading must not run the
        // stored calls attached to them.
        Assert.Empty(m_target.calls);
        Assert.True(Part<Toggle>("Toggle").isOn);
        Assert.Equal(3f, Part<Slider>("Slider").value);
        Assert.Equal(1, Part<Dropdown>("Dropdown").value);
        // The template gives the label no text; the dropdown fills it in from option 1.
        Assert.Equal("Medium", Part<LegacyText>("Dropdown/Label").text);
        Assert.False(m_panel.transform.Find("Dropdown/Template").sceneObject.activeSelf);
        // A toggle that loads as on shows its check mark fully at once, rather than fading it in.
        Assert.Equal(1f, Part<Image>("Toggle/Check").canvasRenderer.GetAlpha());
    }

    [Fact]
    public void StoredCallsRunBeforeListenersAddedByCode()
    {
        var button = Part<Button>("Button");
        button.onClick.AddListener(() => m_target.calls.Add("listener"));
        Pointer.Click(X(-200), Y(150));
        Frames(2);
        Pointer.Click(X(0), Y(150));
        Frames(2);
        // The value is rounded to 9 before it is reported, and the stored call runs within the
        // assignment, with no frame needed.
        Part<Slider>("Slider").value = 8.6f;

        // Ping and Count keep their order in the template and the listener comes after both. Count
        // gets its stored 7, while the dynamic arguments pass on the new value: False for a toggle
        // that was on, 9 for the slider.
        Assert.Equal(new[] { "Ping", "Count 7", "listener", "Flag False", "Scale 9" }, m_target.calls);
    }

    [Fact]
    public void TheDropdownOpensAListOfItsOptionsAndAChoiceSetsTheValueAndClosesIt()
    {
        var dropdown = Part<Dropdown>("Dropdown");
        var reported = new List<int>();
        dropdown.onValueChanged.AddListener(reported.Add);
        Pointer.Click(X(0), Y(-50));
        Frames(2);

        Assert.True(dropdown.IsExpanded);
        Transform list = m_panel.transform.Find("Dropdown/Dropdown List");
        Assert.NotNull(list);
        Transform content = list.Find("Content");
        // Inactive children are left out, so that only the items shown for the options are
        // counted.
        var items = Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i)).Where(t => t.sceneObject.activeSelf).ToArray();
        Assert.Equal(new[] { "Low", "Medium", "High" }, items.Select(t => t.GetComponentInChildren<LegacyText>().text));
        // Only the item of the current value, 1, is ticked.
        Assert.Equal(new[] { false, true, false }, items.Select(t => t.GetComponent<Toggle>().isOn));
        // Items of 20 stacked from the content's top; the content grows to hold them (its 28 less the item's 20 is the inset).
        var contentRect = (RectTransform)content;
        Assert.Equal(3 * 20 + 8, contentRect.rect.height, 3);
        // Measured from the content's centre, three items of 20 lie one step above, on and one
        // step below it.
        Assert.Equal(new[] { 20f, 0f, -20f }, items.Select(t => MathF.Round(t.localPosition.y - contentRect.rect.center.y, 3)));
        // The list draws (and takes the pointer) above the rest on a canvas of its own, the blocker just under it.
        Assert.Equal(Dropdown.ListSortingOrder, list.GetComponent<Canvas>().sortingOrder);
        Assert.Equal(Dropdown.ListSortingOrder - 1, SceneObject.Find("Canvas/Blocker").GetComponent<Canvas>().sortingOrder);

        // The list's top is 2 above the dropdown's bottom edge (-65): its first item (Low) is centred 4 + 10 below that.
        Pointer.Click(X(0), Y(-77));
        // Twelve frames, 0.24 s, give the list time to close; the lookups below require both the
        // list and the blocker to be gone by then.
        Frames(12);
        Assert.Equal(0, dropdown.value);
        Assert.Equal("Low", Part<LegacyText>("Dropdown/Label").text);
        Assert.False(dropdown.IsExpanded);
        Assert.Null(m_panel.transform.Find("Dropdown/Dropdown List"));
        Assert.Null(SceneObject.Find("Canvas/Blocker"));
        // One choice gives one report, to the listener and to the stored call alike, each with the
        // new index 0.
        Assert.Equal(new[] { 0 }, reported);
        Assert.Equal(new[] { "Count 0" }, m_target.calls);
    }

    [Fact]
    public void APressOutsideTheOpenListClosesItWithoutAChoice()
    {
        var dropdown = Part<Dropdown>("Dropdown");
        Pointer.Click(X(0), Y(-50));
        Frames(2);
        Assert.True(dropdown.IsExpanded);
        // The button above would take this click but for the blocker.
        Pointer.Click(X(-200), Y(150));
        Frames(12);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);
        // The empty list covers two things: the button under the pointer did not receive the
        // click, and the dropdown reported no change.
        Assert.Empty(m_target.calls);
    }

    [Fact]
    public void ScriptsManageTheOptionsInCode()
    {
        var dropdown = Part<Dropdown>("Dropdown");
        // Clearing takes the value from 1 to 0 and empties the label without a report, as the
        // calls compared at the end show.
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", Part<LegacyText>("Dropdown/Label").text);
        dropdown.AddOptions(new List<string> { "A", "B" });
        // The second call appends to the first, so C gets index 2.
        dropdown.AddOptions(new List<Dropdown.OptionData> { new("C") });
        dropdown.value = 2;
        Assert.Equal("C", Part<LegacyText>("Dropdown/Label").text);
        // 9 is clamped to the last index, 2. That is already the value, so no second "Count 2" is
        // recorded.
        dropdown.value = 9;
        Assert.Equal(2, dropdown.value);
        // This moves the value back to 0 silently, which leaves the assignment of 2 as the only
        // recorded call.
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal(new[] { "Count 2" }, m_target.calls);
    }
}
