/*
 * Drives UIComponent from Lua through the generated bindings and checks what the script receives,
 * what the nodes become and what is logged. The constructor builds one small view, swaps in known
 * text tables and publishes the component as the global ui; Dispose puts the tables back. Run and
 * Errors read a chunk's first result and the logged errors. The two theories cover lookups and
 * misuse from tables of short chunks, and the facts cover texts, the name dictionary and the
 * widget callbacks.
 */
using QV.Framework;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The view root's node access as the scripts use it: 1-based ids into the node list, names with
/// "(Clone)" removed and child paths, the two logged texts, the errors raised to the script.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UIComponentLuaTests : IDisposable
{
    /// <summary>
    /// The list holds five nodes, so id 6 is the first one past its end.
    /// </summary>
    private const string TooLarge = "传入的ID大于useList的长度 : id为 : 6 uicomponent名字为 : View";
    /// <summary>
    /// Id 3 is the slot left null in the constructor, which is within range but has no node.
    /// </summary>
    private const string EmptySlot = "id为 : 3 在useList里面为空值! uicomponent名字为 : View";

    private readonly UIScene scene = new();
    private readonly LuaState lua = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the shared tables as
    /// they were before the test replaces them.
    /// </summary>
    private readonly Dictionary<int, string> savedTexts = TextTable.Instance.txtDict;
    private readonly Dictionary<int, string> savedErrors = TextTable.Instance.errTxtDict;

    // View: node list [Panel, Icon(Clone), empty, Label, Sdf]; Panel holds Title, which holds Deep.
    private readonly UIComponent ui;
    private readonly LegacyText label;
    private readonly LetrixText sdf;

    /// <summary>
    /// The list order fixes the ids used throughout: 1 Panel, 2 Icon(Clone), 3 the empty slot, 4
    /// Label, 5 Sdf. Title and Deep are not in the list and can be reached only through Panel.
    /// </summary>
    public UIComponentLuaTests()
    {
        RectTransform view = scene.Panel("View", null, typeof(UIComponent));
        RectTransform panel = scene.Panel("Panel", view);
        RectTransform title = scene.Panel("Title", panel, typeof(LetrixText));
        // Deep is switched off so that finding it proves the searches also visit inactive objects.
        scene.Panel("Deep", title).sceneObject.SetActive(false);
        RectTransform icon = scene.Panel("Icon(Clone)", view, typeof(Image));
        label = scene.Panel("Label", view, typeof(LegacyText)).sceneObject.GetComponent<LegacyText>();
        sdf = scene.Panel("Sdf", view, typeof(LetrixText)).sceneObject.GetComponent<LetrixText>();
        ui = view.sceneObject.GetComponent<UIComponent>();
        ui.useList = new List<SceneObject> { panel.sceneObject, icon.sceneObject, null, label.sceneObject, sdf.sceneObject };
        // Only Panel is named here, so GetObjListNotRef returns the other three names. It skips
        // the empty slot and keeps the "(Clone)" suffix.
        ui.objNameList = new List<string> { "Panel" };
        // Id 7 exists in both tables with different texts, so the result shows which table was
        // read.
        TextTable.Instance.txtDict = new Dictionary<int, string> { [7] = "登录" };
        TextTable.Instance.errTxtDict = new Dictionary<int, string> { [7] = "网络错误" };
        LuaBinder.Bind(lua);
        lua.Start();
        lua.SetGlobal("ui", ui);
    }

    public void Dispose()
    {
        // TextTable.Instance is shared by the whole process; without this, later tests would read
        // the two-entry tables.
        TextTable.Instance.txtDict = savedTexts;
        TextTable.Instance.errTxtDict = savedErrors;
        lua.Dispose();
        scene.Dispose();
    }

    /// <summary>
    /// The cast accepts only a string or nil, so chunks wrap booleans and objects in tostring.
    /// </summary>
    private string Run(string chunk) => (string)lua.DoString(chunk)[0];

    /// <summary>
    /// Only entries of type Error count; warnings and plain messages do not affect the assertions.
    /// </summary>
    private string[] Errors() => scene.Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToArray();

    /// <summary>
    /// Each row is a chunk, the string it returns and the error it logs, with null for none.
    /// GetTransformName(6) is put between brackets because it yields an empty text where the other
    /// getters yield nil, which Lua could not concatenate. In GetTransformChild(1, 0) the node id
    /// counts from 1 but the child index from 0. 'Missing/Title' gives nil because its first part
    /// is unknown.
    /// </summary>
    public static TheoryData<string, string, string> Lookups => new()
    {
        // Ids are 1-based: the node count names the last node, one more logs and gives nil.
        { "return ui:GetGameObject(1).name", "Panel", null },
        { "return ui:GetGameObject(5).name", "Sdf", null },
        { "return tostring(ui:GetGameObject(6))", "nil", TooLarge },
        { "return tostring(ui:GetGameObject(3))", "nil", EmptySlot },
        { "return ui:GetTransform(4).name", "Label", null },
        { "return '[' .. ui:GetTransformName(6) .. ']'", "[]", TooLarge },
        { "return tostring(ui:GetTransform(6))", "nil", TooLarge },
        { "return tostring(ui:IsActive(3)) .. tostring(ui:GetGameObjectActiveInHierarchy(1))", "falsetrue", EmptySlot },
        { "return ui:GetParent(2).name .. ',' .. ui:GetTransformChild(1, 0).name", "View,Title", null },
        // Names: "(Clone)" removed, child paths below a node, the root for the empty key.
        { "return ui:GetGameObject('Icon').name", "Icon(Clone)", null },
        { "return tostring(ui:GetGameObject('Icon(Clone)'))", "nil", null },
        { "return ui:GetGameObject('').name", "View", null },
        { "return ui:GetGameObject('/Anything/At/All').name", "View", null },
        { "return ui:GetGameObject('Panel/Title').name", "Title", null },
        { "return ui:GetTransform('Panel/Title/Deep').name", "Deep", null },
        { "return tostring(ui:GetGameObject('Missing/Title'))", "nil", null },
        { "return tostring(ui:GetComponent('Missing', 'Image')) .. tostring(ui:GetChild('Panel'))", "nilnil", null },
        { "return ui:GetComponent('Icon', 'Image').sceneObject.name", "Icon(Clone)", null },
        // The named search below a node goes depth first from the node itself, inactive objects included.
        { "return ui:GetGameObject(1, 'Deep').name .. ',' .. ui:GetTransform(1, 'Panel').name", "Deep,Panel", null },
        { "return tostring(ui:GetGameObject(1, 'Nope'))", "nil", null },
        { "return tostring(ui:GetText('Panel/Title') ~= nil) .. tostring(ui:GetUIText('Sdf'))", "truenil", null },
        { "return table.concat(ui:GetObjListNotRef(), ',')", "Icon(Clone),Label,Sdf", null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void ScriptsReachNodesByIdAndName(string chunk, string expected, string logged)
    {
        Assert.Equal(expected, Run(chunk));
        // The whole list is compared, so an extra or repeated error fails the row as well.
        Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged }, Errors());
    }

    /// <summary>
    /// Each row is a call and a fragment of the error it raises. Compare 'Panel/Nope' with
    /// 'Missing/Title' in the lookups: once the first part names a known node, a wrong rest of the
    /// path raises instead of giving nil. The bad SetText calls show the binding rejecting a table
    /// as text and a surplus fourth argument.
    /// </summary>
    public static TheoryData<string, string> Raised => new()
    {
        // An id of 0 or below has no guard: the list's index error, nothing logged.
        { "ui:GetGameObject(0)", "Index was out of range" },
        { "ui:SetText(-1, 'x')", "Index was out of range" },
        // A child path that names nothing below a known node.
        { "ui:GetGameObject('Panel/Nope')", "Panel/Nope" },
        // The by-name component getters check the node.
        { "ui:GetText('Missing')", "has no node Missing" },
        { "ui:GetInputField('Nothing')", "has no node Nothing" },
        // GetWidth takes a node's own name only.
        { "ui:GetWidth('Panel/Title')", "Panel/Title" },
        // Arguments that fit no overload.
        { "ui:SetText(4, {})", "invalid arguments to method: UIComponent.SetText" },
        { "ui:SetText(4, 7, true, 1)", "invalid arguments to method: UIComponent.SetText" },
        // Members that need the component on a resolved node.
        { "ui:SetImageColor(4, 'FF0000FF')", "Label has no Image" },
    };

    [Theory]
    [MemberData(nameof(Raised))]
    public void MisusesRaiseTheirErrorToTheScriptAndLogNothing(string call, string fragment)
    {
        // pcall turns the raised error into return values, so r[0] is the success flag and r[1]
        // the message.
        object[] r = lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");

        Assert.Equal(false, r[0]);
        Assert.Contains(fragment, (string)r[1]);
        Assert.Empty(Errors());
    }

    [Fact]
    public void TextsGoToTheLegacyComponentFirstAndComeFromTheTextTables()
    {
        lua.DoString(@"
            ui:SetText(4, 42)
            ui:SetText(5, 'plain')
            ui:SetTextColor(5, 'FF000080')");
        // A number without the third argument is written as digits and is not looked up as a text
        // id.
        Assert.Equal("42", label.text);
        Assert.Equal("plain", sdf.text);
        // The colour is read as RRGGBBAA: 80 in hexadecimal is 128, giving an alpha of 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), sdf.color);

        // With a number and a boolean the number is a text id; true reads errTxtDict, false reads
        // txtDict.
        lua.DoString("ui:SetText(5, 7, true)");
        Assert.Equal("网络错误", sdf.text);
        lua.DoString("ui:SetText(4, 7, false)");
        Assert.Equal("登录", label.text);
        // An id the table lacks gives an empty text, not nil.
        lua.DoString("ui:SetText(5, 999, false)");
        Assert.Equal("", sdf.text);
        Assert.Equal("", Run("return ui:GetText(5)"));
        Assert.Equal("登录", Run("return ui:GetText(4)"));
        // Node 2 carries only an Image, so there is no text to return: nil, unlike the empty text
        // of node 5 above.
        Assert.Equal("nil", Run("return tostring(ui:GetText(2))"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheNameDictionaryIsBuiltOnceAndARepeatedNameLeavesItPartial()
    {
        // Stripped of "(Clone)", this name equals that of the real Label in the next slot, so the
        // build stops at index 3, after Panel, Icon and the first Label.
        ui.useList[2] = scene.Panel("Label(Clone)", ui.transform).sceneObject;

        // The first lookup by name triggers the build, so the error is about Label although the
        // script asked for Sdf.
        object[] r = lua.DoString("local ok, err = pcall(function() return ui:GetGameObject('Sdf') end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("Label", (string)r[1]);

        // Later lookups use what came before the repeat; the dictionary is never rebuilt.
        Assert.Equal("Icon(Clone)", Run("return ui:GetGameObject('Icon').name"));
        // Sdf comes after the repeat and was never entered, so it now counts as unknown and gives
        // nil without raising.
        Assert.Equal("nil", Run("return tostring(ui:GetGameObject('Sdf'))"));
        lua.DoString("ui:SetActive('Panel', false)");
        Assert.False(ui.useList[0].activeSelf);
        // Id 4 goes straight to the node list, so it reaches the real Label, which the dictionary
        // lacks.
        lua.DoString("ui:SetAllActive(true) ui:SetActive(4, false)");
        Assert.True(ui.useList[0].activeSelf);
        Assert.False(label.sceneObject.activeSelf);
    }

    /// <summary>
    /// Records each state requested through SetState and then passes it to the base class, so the
    /// button still changes its state. The list can therefore show requests that were skipped,
    /// which buttonState alone cannot.
    /// </summary>
    private sealed class CountingButton : ButtonPro
    {
        public readonly List<ButtonState> States = new();

        protected override void SetState(ButtonState state)
        {
            States.Add(state);
            base.SetState(state);
        }
    }

    /// <summary>
    /// Does the same for toggles, so that repeated requests for the same state remain visible.
    /// </summary>
    private sealed class CountingToggle : TogglePro
    {
        public readonly List<ButtonState> States = new();

        protected override void SetState(ButtonState state)
        {
            States.Add(state);
            base.SetState(state);
        }
    }

    [Fact]
    public void ButtonTogglesAndDragsTakeTheScriptsCallbacksByNodeId()
    {
        RectTransform buttonNode = scene.Panel("Ok", ui.transform);
        LetrixText caption = scene.Panel("Caption", buttonNode, typeof(LetrixText)).sceneObject.GetComponent<LetrixText>();
        var button = buttonNode.sceneObject.AddComponent<CountingButton>();
        var toggle = scene.Panel("Music", ui.transform).sceneObject.AddComponent<CountingToggle>();
        var drag = scene.Panel("Pad", ui.transform).sceneObject.AddComponent<UIAreaDrag>();
        ui.useList.AddRange(new[] { button.sceneObject, toggle.sceneObject, drag.sceneObject }); // ids 6, 7, 8
        // Drops whatever was recorded during setup, so that the lists hold only what the script's
        // calls cause.
        button.States.Clear();
        toggle.States.Clear();

        // One chunk wires the callbacks, triggers them with CallBtnOnClick and returns the log
        // with several getter results. lastDrag is a global because the drag fires later from C#
        // and another chunk reads it. GetButtonPro(7) finds the toggle, since a toggle is also a
        // ButtonPro.
        object[] r = lua.DoString(@"
            local log = {}
            ui:SetButtonOnClick(6, function() log[#log + 1] = 'click' end)
            ui:SetButtonOnClickSelf(6, function(t) log[#log + 1] = 'self ' .. t.name end)
            ui:CallBtnOnClick(6)
            ui:SetButtonText(6, '开始')
            ui:SetToggleCallBack(7, function(on) log[#log + 1] = 'toggle ' .. tostring(on) end)
            ui:CallBtnOnClick(7)
            ui:SetUIAreaDragOnDrag(8, function(d) lastDrag = d.x .. ',' .. d.y end)
            -- Nodes without the widget are left alone.
            ui:SetButtonText(4, 'x') ui:SetButtonOnClick(4, function() end) ui:SetToggleSetState(5, 1) ui:CallBtnOnClick(1)
            return table.concat(log, ';'), ui:GetButtonMainText(6).text, ui:GetButton('Ok') == ui:GetButtonPro(6),
                   ui:GetToggle('Music') == ui:GetTogglePro(7), tostring(ui:GetButtonPro(7) ~= nil), ui:GetUIAreaDrag('Pad') ~= nil,
                   tostring(ui:GetButtonMainText(4)), tostring(ui:GetSliderBarPro(6))");
        // Calls the stored delegate directly, without pointer events, after the chunk that set it
        // has ended.
        drag.onDrag(new Vector2(3, -4));

        Assert.Equal(new object[] { "click;self Ok;toggle true", "开始", true, true, "true", true, "nil", "nil" }, r);
        Assert.Equal("开始", caption.text);
        Assert.True(toggle.isOn);
        Assert.Equal("3,-4", Run("return lastDrag"));

        // A button already in the state is not asked again; a toggle always is.
        lua.DoString("ui:SetButtonState(6, 0) ui:SetButtonState(6, 2) ui:SetButtonState(6, 2) ui:SetToggleSetState(7, 1) ui:SetToggleSetState(7, 1)");
        // State 0 is the one the button already has and the second 2 repeats Disabled, so only one
        // of three calls reaches SetState.
        Assert.Equal(new[] { ButtonPro.ButtonState.Disabled }, button.States);
        Assert.Equal(ButtonPro.ButtonState.Disabled, button.buttonState);
        // Only the last two entries are taken, because the earlier click may have recorded states
        // of its own.
        Assert.Equal(new[] { ButtonPro.ButtonState.Press, ButtonPro.ButtonState.Press }, toggle.States.TakeLast(2));
        lua.DoString("ui:SetButtonEnabled(6, false)");
        Assert.False(button.enabled);
        Assert.Empty(Errors());
    }
}
