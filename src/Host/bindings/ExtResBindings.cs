// Binding rows of the extension archives' development aid: the resource-usage collector the scripts drive.
using QV.Core;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(ResLevelAnalyzeManager), "New", nameof(ResLevelAnalyzeManager.Instance), nameof(ResLevelAnalyzeManager.luaProgress),
    nameof(ResLevelAnalyzeManager.Init), nameof(ResLevelAnalyzeManager.AddLoadResLog), nameof(ResLevelAnalyzeManager.AddLoadLuaLog),
    nameof(ResLevelAnalyzeManager.AddLoadAbLog), nameof(ResLevelAnalyzeManager.Destroy), nameof(ResLevelAnalyzeManager.PrintResLevelAnalyzeLog),
    nameof(ResLevelAnalyzeManager.PrintResAssetBundleAnalyz), nameof(ResLevelAnalyzeManager.PrintLuaAnalyzeLog),
    nameof(ResLevelAnalyzeManager.AddExlLuaNameLog), nameof(ResLevelAnalyzeManager.RecordImgPath), nameof(ResLevelAnalyzeManager.PrintImgPathLog))]
