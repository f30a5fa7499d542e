/*
 * Tests events whose calls come from two sources: listeners added in code, and calls stored in
 * JSON as target, method and argument. The JSON constants become a template through Build,
 * Instantiate clones it, and the tests invoke the clone's events or send pointer input, then
 * compare what the call target recorded. Stored calls that do not fit their target are skipped,
 * and the log is checked for the warnings.
 */
using System.Text;
using Quorvane.Engine.Assets;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

public sealed class UIEventTests : UIInputTest
{
    /// <summary>
    /// Objects and components share one set of ids: 2 is the Target object, 3 its CallTarget. The
    /// first seven onFire entries run, even the Ping aimed at object 2 instead of the component.
    /// The last five do not: Two, Secret, SetActive, a Count with text for its int, and an empty
    /// method name.
    /// </summary>
    private const string Template = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""Widget"",""parent"":-1,""transform"":{""rect"":true,""sizeDelta"":[100,50]},
  ""components"":[{""id"":1,""type"":""EventHolder"",""fields"":{
     ""onFire"":{""$event"":[
        {""target"":{""$ref"":3},""method"":""Ping""},
        {""target"":{""$ref"":3},""method"":""Count"",""arg"":{""int"":3}},
        {""target"":{""$ref"":3},""method"":""Scale"",""arg"":{""float"":0.5}},
        {""target"":{""$ref"":3},""method"":""Name"",""arg"":{""string"":""bob""}},
        {""target"":{""$ref"":3},""method"":""Flag"",""arg"":{""bool"":true}},
        {""target"":{""$ref"":3},""method"":""Take"",""arg"":{""object"":{""$ref"":2}}},
        {""target"":{""$ref"":2},""method"":""Ping""},
        {""target"":{""$ref"":3},""method"":""Two"",""arg"":{""int"":1}},
        {""target"":{""$ref"":3},""method"":""Secret""},
        {""target"":{""$ref"":2},""method"":""SetActive"",""arg"":{""bool"":false}},
        {""target"":{""$ref"":3},""method"":""Count"",""arg"":{""int"":""three""}},
        {""method"":""""}]},
     ""onValue"":{""$event"":[{""target"":{""$ref"":3},""method"":""Scale"",""arg"":{""dynamic"":true}},
                            {""target"":{""$ref"":3},""method"":""Count"",""arg"":{""int"":9}}]}}}]},
 {""id"":2,""name"":""Target"",""parent"":0,""components"":[{""id"":3,""type"":""CallTarget""}]}]}";

    /// <summary>
    /// The Image makes the tile a raycast target, without which pointer input would not reach its
    /// EventTrigger.
    /// </summary>
    private const string Trigger = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""Tile"",""parent"":-1,""transform"":{""rect"":true,""sizeDelta"":[100,50]},
  ""components"":[{""id"":1,""type"":""Image""},{""id"":2,""type"":""CallTarget""},
   {""id"":3,""type"":""EventTrigger"",""fields"":{""triggers"":[
     {""eventID"":4,""callback"":{""$event"":[{""target"":{""$ref"":2},""method"":""Ping""}]}},
     {""eventID"":0,""callback"":{""$event"":[{""target"":{""$ref"":2},""method"":""Count"",""arg"":{""int"":1}}]}},
     {""eventID"":2,""callback"":{""$event"":[{""target"":{""$ref"":2},""method"":""Selected"",""arg"":{""dynamic"":true}}]}}]}}]}]}";

    public UIEventTests()
    {
        // Lets type names in the templates, such as EventHolder, resolve to the classes of this
        // assembly. xUnit builds a new instance for each test, so this runs ahead of each one.
        TypeRegistry.RegisterAssembly(typeof(UIEventTests).Assembly);
    }

    private static SceneObject Build(string json)
    {
        SceneObject tpl = TemplateBuilder.BuildTemplate(Encoding.UTF8.GetBytes(json), null, "test", out string error);
        // On failure the builder's own error text becomes the assertion message.
        Assert.True(tpl != null, error);
        return tpl;
    }

    [Fact]
    public void StoredCallsRunFirstThenTheListenersInTheirOrder()
    {
        var order = new List<string>();
        var e = new UIEvent();
        Action b = () => order.Add("b");
        e.AddListener(() => order.Add("a"));
        e.AddListener(b);
        e.AddListener(b);
        e.Invoke();
        // b was added twice and one removal takes out both, so the second Invoke adds a single
        // "a".
        e.RemoveListener(b);
        e.Invoke();
        Assert.Equal(new[] { "a", "b", "b", "a" }, order);

        var valued = new UIEvent<float>();
        valued.AddListener(v => order.Add("v" + v));
        // Clears the listeners in the middle of an Invoke: the running call still reaches the
        // third listener ("w2"), and the change shows at the next Invoke, where 3 adds nothing.
        valued.AddListener(_ => valued.RemoveAllListeners());
        valued.AddListener(v => order.Add("w" + v));
        valued.Invoke(2f);
        valued.Invoke(3f);
        Assert.Equal(new[] { "a", "b", "b", "a", "v2", "w2" }, order);
        Assert.Throws<ArgumentNullException>(() => e.AddListener(null));
    }

    [Fact]
    public void TemplateCallsReachOnlyPublicBehaviourMethodsOfTheClonesTarget()
    {
        SceneObject tpl = Build(Template);
        SceneObject copy = Object.Instantiate(tpl);
        var holder = copy.GetComponent<EventHolder>();
        var target = copy.transform.Find("Target").GetComponent<CallTarget>();
        var pair = new List<string>();
        // Its "listener" entry is expected after the seven stored calls, which shows that stored
        // calls run first.
        holder.onFire.AddListener(() => target.calls.Add("listener"));
        holder.onPair.AddListener((s, n) => pair.Add(s + n));

        holder.onFire.Invoke();
        // The dynamic argument takes the invoked value and gives "Scale 1.5", while the entry with
        // a stored int ignores it and gives "Count 9".
        holder.onValue.Invoke(1.5f);
        holder.onPair.Invoke("x", 2);

        Assert.Equal(new[]
        {
            "Ping", "Count 3", "Scale 0.5", "Name bob", "Flag True", "Take Target", "Ping", "listener", "Scale 1.5", "Count 9",
        }, target.calls);
        Assert.Equal(new[] { "x2" }, pair);
        // Still active, so the stored SetActive(false) on the Target object did not run.
        Assert.True(copy.transform.Find("Target").sceneObject.activeSelf);
        // Ten of the twelve entries are kept, more than the seven that run, so this count does not
        // tell how many calls an Invoke makes.
        Assert.Equal(10, holder.onFire.GetPersistentEventCount());
        Assert.Same(target, holder.onFire.GetPersistentTarget(0));
        Assert.Equal("Count", holder.onFire.GetPersistentMethodName(1));
        // References point into the clone after Instantiate, so the template's own target saw no
        // call.
        Assert.Empty(tpl.transform.Find("Target").GetComponent<CallTarget>().calls);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"Two\""));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"Secret\""));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"SetActive\""));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("argument of \"Count\""));
    }

    [Fact]
    public void EventsLeftOutOfATemplateAreEmptyAndPlainJsonReadsTheirMembers()
    {
        SceneObject tpl = Build(@"{""template"":1,""root"":0,""objects"":[{""id"":0,""name"":""W"",""parent"":-1,
            ""components"":[{""id"":1,""type"":""EventHolder"",""fields"":{""onValue"":null}}]}]}");
        // onFire is missing from the JSON and onValue is null there; both still end up as event
        // objects.
        var holder = tpl.GetComponent<EventHolder>();
        Assert.Equal(0, holder.onFire.GetPersistentEventCount());
        Assert.NotNull(holder.onValue);

        EventHolder plain = JsonFields.FromJson<EventHolderData>(
            @"{""onFire"":{""m_persistentCalls"":[{""methodName"":""Ping"",""mode"":1,""intArgument"":4}]}}").ToHolder();
        Assert.Equal("Ping", plain.onFire.GetPersistentMethodName(0));
        Object.DestroyNow(plain.sceneObject);
    }

    [Fact]
    public void TriggerEntriesRunForTheirEventsFromRealPointerInput()
    {
        SceneObject tile = Object.Instantiate(Build(Trigger), Canvas.transform);
        var target = tile.GetComponent<CallTarget>();
        var trigger = tile.GetComponent<EventTrigger>();
        var seen = new List<string>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
        entry.callback.AddListener(e => seen.Add(((PointerEvent)e).position.ToString()));
        // Added at run time next to the three entries from the JSON; the count check below
        // subtracts it.
        trigger.triggers.Add(entry);
        Frames();

        HoverAt(X(0), Y(0));
        Pointer.Click(X(10), Y(0));
        Frames(2);

        Assert.Equal(3, trigger.triggers.Count - 1);
        Assert.Equal(new[] { "Count 1", "Ping" }, target.calls);
        Assert.Single(seen);
    }

    /// <summary>A plain stored record holding an event, for JSON by field names.</summary>
    [Serializable]
    public sealed class EventHolderData
    {
        public UIEvent onFire;

        /// <summary>
        /// Creates a new scene object that the caller has to destroy.
        /// </summary>
        public EventHolder ToHolder()
        {
            var h = new SceneObject("Plain").AddComponent<EventHolder>();
            h.onFire = onFire;
            return h;
        }
    }
}
