// Rows of the binding table for the host's UI widgets and adaptation components.
using Quorvane.Lua.Binding;

// Screen and notch adaptation: only the background resizer is offered to the scripts.
[assembly: LuaBind(typeof(UIBGAutoResizeByResolution), nameof(UIBGAutoResizeByResolution.SetBGHeight))]

// The scripts' UI utility class (the tween tracks resize through it as well).
[assembly: LuaBind(typeof(UIUtil), "New", nameof(UIUtil.SetRectTransformSize))]
