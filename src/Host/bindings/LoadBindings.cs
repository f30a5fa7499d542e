// Rows of the binding table for the load queue and its callbacks.
using QV.Core;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(LoadController), nameof(LoadController.Instance), nameof(LoadController.CountAtOnce),
    nameof(LoadController.lowPriorityCountAtOnce), nameof(LoadController.LoadAssetBundleRes),
    nameof(LoadController.LoadEncryptAssetBundleRes), nameof(LoadController.LoadTextFileAsset),
    nameof(LoadController.LoadTextContentFileAsset), nameof(LoadController.LoadTextureFileAsset),
    nameof(LoadController.LoadFromResServer), nameof(LoadController.PredownloadFromResServer),
    nameof(LoadController.LoadAssetBundle), nameof(LoadController.LoadLuaSyn), nameof(LoadController.LoadGameQualifications),
    nameof(LoadController.OnReset), nameof(LoadController.ClearUnuseRes))]

// The load callbacks that script functions become.
[assembly: LuaDelegate(typeof(LoadResFinishDelegate))]
[assembly: LuaDelegate(typeof(LoadResFinish2Delegate))]
[assembly: LuaDelegate(typeof(LoadResFinish3Delegate))]
