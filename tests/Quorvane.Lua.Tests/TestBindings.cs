using Quorvane.Lua.Binding;
using Quorvane.Lua.Tests.Bound;

[assembly: LuaBind(typeof(Calculator), "Add", "Describe", "Range", "Pick", "Truncate", "TruncateLong", "Optional", "Join", "TryHalf", "Twice",
    "Mode", "Sum", "Count", "Append", "Tally", "Maybe", "Keys", "Squares", "Names", "Bytes", "Scale", "TypeOf", "TypeName", "Throw", "CallBack", "Unregistered",
    "Entries", "CallEntry")]
[assembly: LuaBind(typeof(Animal), "New", "Name", "legs", "Speak", "Greet", "Make", "MaxLegs", "Created", "Kingdom")]
[assembly: LuaBind(typeof(Dog), "New", "Fetch")]
[assembly: LuaBind(typeof(Widget), "New", "onText", "format", "unregistered", "position", "Fire", "Format", "Move")]
[assembly: LuaBind(typeof(TestMode))]
[assembly: LuaBind(typeof(Span), "New", "start", "Length", "End", "Grow", "Kept")]
[assembly: LuaBind(typeof(List<string>), "New", "Count", "Item", "Add", "Insert", "Remove", "RemoveAt", "Clear", "Contains", "IndexOf",
    "ToArray", LuaName = "ListOfString")]
[assembly: LuaValueType(typeof(TestVector), "x", "y", "z", LuaName = "Vector3")]
[assembly: LuaDelegate(typeof(TextHandler))]
[assembly: LuaDelegate(typeof(Func<int, int>))]
[assembly: LuaDelegate(typeof(Func<int, string>))]
[assembly: LuaBind(typeof(Quorvane.Engine.Assets.TextAsset), "New", "text")]
[assembly: LuaBind(typeof(Puppy), "Yip")]
[assembly: LuaBind(typeof(StateCloser), "CloseTarget")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIEvent), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke")]
[assembly: LuaBind(typeof(Panel), "opened", "closed", "Open")]
[assembly: LuaDelegate(typeof(Action))]
[assembly: LuaBind(typeof(Gauge), "New", "Label", "count", "Level", "Mode", "Offset", "Next", "Active", "Changes", "OnChange", "Throws",
    "Reading", "Describe", "SetActive", "Notify", "Make",
    Direct = new[] { "Label", "Level", "Mode", "Offset", "Next", "Throws", "Describe", "Notify", "Make" },
    DirectWhenUnchanged = new[] { "SetActive:Active" })]
