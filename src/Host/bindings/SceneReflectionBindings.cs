// Rows of the binding table for the scene's shadows, mirrors and occlusion fading: the game's
// projector shadow, the mirror group (manager, mirror cameras, planes) and the occlusion fade.
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(ProjectorShadow), "runtimeModify", "modifyOnce", "layerCaster", "layerIgnoreReceiver", "renderTextureSize",
    "rtAntiAliasing", "color", "intensity", "direction", "followTarget", "falloffTex")]
[assembly: LuaBind(typeof(ProjectorShadow.AntiAliasing), LuaName = "ProjectorShadow_AntiAliasing")]

[assembly: LuaBind(typeof(MirrorManager), "SetActive", "AddMirrorCamera", "RemoveMirrorCamera")]
[assembly: LuaBind(typeof(MirrorCamera), "renderTextureSize", "mirrorWorldPosition", "mirrorWorldNormal", "Attach", "Detach", "NoticeAttaches",
    "Render", "SetOnlyHouse")]
[assembly: LuaBind(typeof(MirrorPlane), "mirrorCamera", "Attach", "OnMirrorChange")]

[assembly: LuaBind(typeof(SceneOcclusionFade), "SetPlayerTran", "playerTransform")]
