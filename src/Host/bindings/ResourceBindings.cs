// Binding rows of the resource layer and the platform bridge (see BindingTable.cs for the forms).
using QV.Core;
using QV.Host;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(FileUtils), "New", "GetFileBytes", "GetFileText", "GetAssetBundleText", "GetFiles", "GetDirectories",
    "GetAllFiles", "GetAllFilesMultipleSearchPattern", "GetAllFilesMultipleSearchPatterns", "GetFileName",
    "GetFileNameWithoutExtension", "GetFileRealPath", "TryGetFileRealPath", "GetCDNPath", "CopyDirectory", "DirectoryExists",
    "FileExists", "SaveWebAB", "OrvexPathFormat", "IsInPath", "IsInPaths", "ForceDeleteDirectory", "CreateFile")]

[assembly: LuaBind(typeof(SDKInterfaceHelp), "New", "CallNative", "CallNativeExtendFunc", "GetPackageName", "GetGamePkg",
    "GetPlatform", "GetLocalCountry", "GetLocalCurrency", "GetChannel", "GetIsInner", "GetScreenBrightness",
    "SetScreenBrightness", "GetVersionCode", "openApplicationMarket", "IsSupportSDK", "IsReview", "GetPackageArea",
    "CheckRunPlatform", "CheckRecordPermission", "IsPcHallLogin", "AQY_CallNative", "AQYSDK_Pay", "XlSDKCheckFm", "XlSDKPay",
    "XlSDKCallXLReport", "XlSDKCallXLHeartbeat", "SwOpenBindPhoneUrl", "OnLoadObbFile", "GetUserInfoQQ", "GetDeviceLanguage",
    "PC360BD_CallNative", "IsNeedLoadObbFile", "GetDeviceIDInfo", "GetProcessorType", "GetGraphicsDeviceName",
    "GetSystemMemorySize", "GetProcessorFrequency", "GetDKMPHPPort", "GetPHPPort", "EscapeURL", "GetSignature", "RequestURL")]

[assembly: LuaBind(typeof(GameQualificaitonsJsonClass), "New", "qualifications")]
