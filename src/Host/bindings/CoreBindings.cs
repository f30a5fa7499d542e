// Rows of the binding table for the core utilities, the framework managers, the Lua host and the
// script toolboxes. Only the listed members reach the scripts; names are kept exactly as the scripts
// call them.
using QV.Core;
using QV.Host;
using Quorvane.Lua.Binding;

// Time conversions. The 64-bit overload of TimeStamp2LocalDateTime comes first, so a script number
// takes the conversion without zone.
[assembly: LuaBind(typeof(TimeHelper), "New", nameof(TimeHelper.GetLocalTime), nameof(TimeHelper.TimeStamp2LocalDateTime),
    nameof(TimeHelper.GetLocalZeroTime), nameof(TimeHelper.GetServerZeroTime), nameof(TimeHelper.TimeStamp2ServerDateTime),
    nameof(TimeHelper.SeverDateTime2TimeStamp), nameof(TimeHelper.SeverTimeZone))]

// The date-times that the time conversions return.
[assembly: LuaBind(typeof(System.DateTime), "Year", "Month", "Day", "Hour", "Minute", "Second", "Millisecond",
    "DayOfWeek", "DayOfYear", "Ticks", "ToString")]
[assembly: LuaBind(typeof(System.DayOfWeek))]

// The script toolbox.
[assembly: LuaBind(typeof(Util), "New", nameof(Util.Int), nameof(Util.Long), nameof(Util.Float), nameof(Util.Uid),
    nameof(Util.GetTime), nameof(Util.Replace), nameof(Util.md5), nameof(Util.md5file), nameof(Util.GetFileText),
    nameof(Util.Log), nameof(Util.LogWarning), nameof(Util.LogError), nameof(Util.CheckRuntimeFile),
    nameof(Util.CheckEnvironment), nameof(Util.CallMethod), nameof(Util.DataPath), nameof(Util.DoString),
    nameof(Util.ClearMemory), nameof(Util.AppContentPath), nameof(Util.GetRelativePath), nameof(Util.NetAvailable),
    nameof(Util.IsWifi), nameof(Util.Random), nameof(Util.Child), nameof(Util.Peer), nameof(Util.ClearChild),
    nameof(Util.IsMouseOnUIRecursively), nameof(Util.AdjustNotchSupport))]

// The framework's bases, as types only (equality of manager objects).
[assembly: LuaBind(typeof(Base))]
[assembly: LuaBind(typeof(Manager))]

// The Lua host and the call bridge.
[assembly: LuaBind(typeof(LuaManager), nameof(LuaManager.PrintMono), nameof(LuaManager.InitStart), nameof(LuaManager.DoFile), nameof(LuaManager.DoString),
    nameof(LuaManager.CallFunction), nameof(LuaManager.CallFunction2), nameof(LuaManager.LuaGC), nameof(LuaManager.Close),
    nameof(LuaManager.isClose), nameof(LuaManager.AttachProfiler), nameof(LuaManager.DetachProfiler),
    nameof(LuaManager.instantiate))]

// The framework's synchronous bundle loader, which no manager adds.
[assembly: LuaBind(typeof(ResourceManager), nameof(ResourceManager.Initialize), nameof(ResourceManager.LoadPrefab),
    nameof(ResourceManager.LoadAssetBundle))]

// Timer and thread managers.
[assembly: LuaBind(typeof(TimerManager), nameof(TimerManager.StartTimer), nameof(TimerManager.StopTimer),
    nameof(TimerManager.AddTimerEvent), nameof(TimerManager.RemoveTimerEvent), nameof(TimerManager.StopTimerEvent),
    nameof(TimerManager.ResumeTimerEvent), nameof(TimerManager.Interval))]
[assembly: LuaBind(typeof(ThreadManager), nameof(ThreadManager.AddEvent))]
[assembly: LuaDelegate(typeof(System.Action<NotiData>))]

// Script helpers.
[assembly: LuaBind(typeof(LuaHelper), nameof(LuaHelper.GetType), nameof(LuaHelper.GetNetManager), nameof(LuaHelper.GetGameManager),
    nameof(LuaHelper.OnCallLuaFunc), nameof(LuaHelper.OnJsonCallFunc))]
