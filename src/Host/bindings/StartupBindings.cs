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

// The framework constants the scripts read, the settings they read and write, and the computed build paths.
[assembly: LuaBind(typeof(AppConst), "New",
    nameof(AppConst.AppName), nameof(AppConst.AppPrefix), nameof(AppConst.ExtName), nameof(AppConst.AssetDir),
    nameof(AppConst.LuaTempDir), nameof(AppConst.LuaTempDir32), nameof(AppConst.LuaABRecordName), nameof(AppConst.LuaABRecordPath),
    nameof(AppConst.WebUrl),
    nameof(AppConst.UpdateMode), nameof(AppConst.ProtocolFileDataPathMode), nameof(AppConst.ResAssetBundleMode),
    nameof(AppConst.LoadSpiteAtlas), nameof(AppConst.IsOpenExtLoad), nameof(AppConst.NetworkDelayTime),
    nameof(AppConst.notchOffsetMin), nameof(AppConst.notchOffsetMax), nameof(AppConst.UserId), nameof(AppConst.SocketPort),
    nameof(AppConst.SocketAddress), nameof(AppConst.BuildAssetBundlePath), nameof(AppConst.BuildPlatformDir),
    nameof(AppConst.BuildLuaDir), nameof(AppConst.BuildLuaDir32), nameof(AppConst.BuildResourcesDir),
    nameof(AppConst.FrameworkRoot), nameof(AppConst.BuildLuaPath), nameof(AppConst.BuildLuaPath32), nameof(AppConst.BuildResPath))]
