// Rows of the binding table for lines, lightmaps, light and reflection probes, cube maps, variant
// collections and static batching, and for the host parts around them: the scene's holder, the art
// test keywords, TypeUtils' lightmap and probe members, CommonUtils' combined mesh and clear, and the
// GM console.
using QV.Core;
using QV.Host;
using Quorvane.Engine.Rendering;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(LineRenderer), "positionCount", "SetPosition", "GetPosition", "SetPositions", "GetPositions", "useWorldSpace", "loop",
    "startWidth", "endWidth", "widthMultiplier", "startColor", "endColor")]

[assembly: LuaBind(typeof(Lightmaps), "lightmaps", "lightmapsMode", "lightProbes")]
[assembly: LuaBind(typeof(LightmapData), "New", "lightmapColor", "lightmapDir", "shadowMask")]
[assembly: LuaBind(typeof(LightmapsMode))]
[assembly: LuaBind(typeof(LightProbes), "positions", "count")]
[assembly: LuaBind(typeof(ReflectionProbe), "size", "center", "intensity", "importance", "boxProjection", "resolution", "customBakedTexture",
    "bakedTexture", "bounds")]
[assembly: LuaBind(typeof(Cubemap), "New", "format", "mipmapCount")]
[assembly: LuaBind(typeof(ShaderVariantCollection), "New", "shaderCount", "variantCount", "isWarmedUp", "WarmUp", "Clear", "Add", "Contains")]
[assembly: LuaBind(typeof(StaticBatching), "Combine")]
[assembly: LuaBind(typeof(Quorvane.Engine.SceneObject), "isStatic")]

[assembly: LuaBind(typeof(SceneScript), nameof(SceneScript.navMesh), nameof(SceneScript.lightmaps), nameof(SceneScript.lightmapShadows),
    nameof(SceneScript.lightProbes))]
[assembly: LuaBind(typeof(ArtTestManager), nameof(ArtTestManager.isUpdateFogProp), nameof(ArtTestManager.openHeightFog),
    nameof(ArtTestManager._CurrentHeight), nameof(ArtTestManager._MaxHeight), nameof(ArtTestManager._sceneHeightFogColor),
    nameof(ArtTestManager._HeightFogScale))]

[assembly: LuaBind(typeof(TypeUtils), nameof(TypeUtils.MapCountMax), nameof(TypeUtils.SetLightMaps), nameof(TypeUtils.ClearUILightmaps),
    nameof(TypeUtils.SetLightProbes), nameof(TypeUtils.GetLightProbes), nameof(TypeUtils.ConvertToProbes), nameof(TypeUtils.ConvertToReflect),
    nameof(TypeUtils.ConvertToShaderVariantCollection), nameof(TypeUtils.CombineSceneGo))]
[assembly: LuaBind(typeof(CommonUtils), nameof(CommonUtils.CombineMesh), nameof(CommonUtils.ClearFlag))]

[assembly: LuaBind(typeof(GMComp), nameof(GMComp.Hide), nameof(GMComp.Show), nameof(GMComp.SetPlayerTran), nameof(GMComp.SendCommand),
    nameof(GMComp.RegistStageListener), nameof(GMComp.isOn), nameof(GMComp.OpenGMComp), nameof(GMComp.ins), nameof(GMComp.IsBuildOpenGM),
    nameof(GMComp.realFontSize))]
