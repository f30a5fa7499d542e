// Rows of the binding table for the start-up chain and the publisher's signed requests.
using QV.Host;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(GameManager), nameof(GameManager.instance), nameof(GameManager.CheckExtractResource),
    nameof(GameManager.StartLua), nameof(GameManager.OnLuaResMgrInitializeCallback), nameof(GameManager.StartCoroutineAction),
    nameof(GameManager._StartCoroutineAction), nameof(GameManager.StopCoroutineAction), nameof(GameManager.ChangeGameTargetFrame))]

[assembly: LuaBind(typeof(SDKPHPTool), "New", nameof(SDKPHPTool.SendMethod), nameof(SDKPHPTool.SendPhpReq), nameof(SDKPHPTool.PhpRequire))]
[assembly: LuaBind(typeof(SDKNetWork), "New", nameof(SDKNetWork.CaleFRClickTimes), nameof(SDKNetWork.GetAndClearFRClickTimes),
    nameof(SDKNetWork.UserLogReportStep), nameof(SDKNetWork.isFRClickTimesActive))]

// The answer callbacks of the signed requests.
[assembly: LuaDelegate(typeof(System.Action<string>))]
