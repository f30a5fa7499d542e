// Rows of the binding table for the host's event bus, with the converter of its message listeners
// (command listeners are System.Action<string>, registered with the start-up rows).
using QV.Core;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(NotificationManager), nameof(NotificationManager.Instance), nameof(NotificationManager.AddCommand),
    nameof(NotificationManager.RemoveCommand), nameof(NotificationManager.PostCommand), nameof(NotificationManager.AddMessage),
    nameof(NotificationManager.RemoveMessage), nameof(NotificationManager.PostMessage))]
[assembly: LuaDelegate(typeof(System.Action<int, object>))]
