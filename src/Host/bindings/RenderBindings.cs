// Rows of the binding table for rendering: the engine's cameras, lights, renderers, materials,
// shaders, meshes, render textures, quality and render settings; the screen effects, ground
// warnings, quality manager, model images and the material and sorting helpers of CommonUtils.
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(Camera), "targetTexture", "depthTextureMode", "allowHDR", "allowMSAA", "Render", "CopyFrom",
    "ResetWorldToCameraMatrix", "ResetProjectionMatrix", "ResetAspect", "ScreenPointToRay", "ViewportPointToRay")]
[assembly: LuaBind(typeof(CameraClearFlags))]
[assembly: LuaBind(typeof(DepthTextureMode))]

[assembly: LuaBind(typeof(Light), "type", "color", "intensity", "range", "spotAngle", "shadows", "shadowStrength", "cullingMask", "GetLights")]
[assembly: LuaBind(typeof(LightType))]
[assembly: LuaBind(typeof(LightShadows))]

[assembly: LuaBind(typeof(Renderer), "material", "materials", "sharedMaterial", "sharedMaterials", "sortingOrder", "sortingLayerID",
    "sortingLayerName", "bounds", "isVisible", "lightmapIndex", "lightmapScaleOffset", "shadowCastingMode", "receiveShadows",
    "SetPropertyBlock", "GetPropertyBlock", "HasPropertyBlock")]
[assembly: LuaBind(typeof(MeshRenderer))]
[assembly: LuaBind(typeof(MeshFilter), "mesh", "sharedMesh")]
[assembly: LuaBind(typeof(SkinnedMeshRenderer), "sharedMesh", "bones", "rootBone", "updateWhenOffscreen")]
[assembly: LuaBind(typeof(SpriteRenderer), "sprite", "color", "flipX", "flipY")]
[assembly: LuaBind(typeof(ParticleSystemRenderer))]
[assembly: LuaBind(typeof(ShadowCastingMode))]
[assembly: LuaBind(typeof(SortingLayer), "NameToID", "IDToName", "GetLayerValueFromID", "layerCount")]

[assembly: LuaBind(typeof(Material), "name", "mainTextureOffset", "mainTextureScale", "SetMatrix", "GetMatrix", "SetFloatArray",
    "GetFloatArray", "SetVectorArray", "GetVectorArray", "EnableKeyword", "DisableKeyword", "IsKeywordEnabled", "shaderKeywords",
    "SetTextureOffset", "GetTextureOffset", "SetTextureScale", "GetTextureScale", "GetTexturePropertyNames", "SetPass")]
[assembly: LuaBind(typeof(MaterialPropertyBlock), "New", "isEmpty", "Clear", "SetFloat", "SetInt", "SetColor", "SetVector", "SetTexture",
    "SetMatrix", "SetFloatArray", "SetVectorArray", "GetFloat", "GetInt", "GetColor", "GetVector", "GetTexture", "GetMatrix", "HasProperty")]
[assembly: LuaBind(typeof(Shader), "SetGlobalFloat", "SetGlobalInt", "SetGlobalVector", "SetGlobalColor", "SetGlobalTexture", "SetGlobalMatrix",
    "SetGlobalFloatArray", "SetGlobalVectorArray", "GetGlobalFloat", "GetGlobalVector", "GetGlobalColor", "GetGlobalTexture", "EnableKeyword",
    "DisableKeyword", "IsKeywordEnabled", "globalMaximumLOD", "GetTag", "FindPass")]

[assembly: LuaBind(typeof(Mesh), "New", "vertices", "normals", "tangents", "uv", "uv2", "colors", "colors32", "triangles", "subMeshCount",
    "SetTriangles", "GetTriangles", "SetIndices", "bounds", "RecalculateBounds", "RecalculateNormals", "Clear", "MarkDynamic", "UploadMeshData",
    "CombineMeshes", "vertexCount", "isReadable")]
[assembly: LuaBind(typeof(MeshTopology))]
[assembly: LuaBind(typeof(CombineInstance), "New", "mesh", "subMeshIndex", "transform")]
[assembly: LuaBind(typeof(PrimitiveMeshes), "Quad", "Plane", "Cube", "Sphere")]

[assembly: LuaBind(typeof(Texture), "anisoLevel")]
[assembly: LuaBind(typeof(RenderTexture), "New", "depth", "format", "ActualFormat", "antiAliasing", "useMipMap", "autoGenerateMips", "isPowerOfTwo",
    "readWrite", "SetSize", "Create", "Release", "IsCreated", "DiscardContents", "active", "GetTemporary", "ReleaseTemporary", "SupportsFormat")]
[assembly: LuaBind(typeof(RenderTextureFormat))]
[assembly: LuaBind(typeof(RenderTextureReadWrite))]
[assembly: LuaBind(typeof(RenderTexturePool), "Get", "Release", "Count", "InUse")]

[assembly: LuaBind(typeof(Graphics), "DrawMesh", "DrawMeshNow", "Blit")]
[assembly: LuaBind(typeof(Blitter), "Blit")]
[assembly: LuaBind(typeof(GL), "Clear", "invertCulling")]
[assembly: LuaBind(typeof(Quality), "names", "GetQualityLevel", "SetQualityLevel", "antiAliasing", "shadowDistance", "lodBias")]
[assembly: LuaBind(typeof(SceneRenderSettings), "fog", "fogColor", "fogMode", "fogDensity", "fogStartDistance", "fogEndDistance",
    "ambientLight", "skybox")]
[assembly: LuaBind(typeof(FogMode))]
[assembly: LuaBind(typeof(DeviceInfo), "supportsImageEffects", "supportsRenderTextures", "SupportsRenderTextureFormat", "graphicsShaderLevel")]

[assembly: LuaBind(typeof(ImageEffects), "Init", "SaveConfig", "EnableEffect", "DisableEffect", "SetEffectStatus", "GetEffectStatus",
    "SetDepthTextureModel", "bloomDownSample", "bloomSampleInterval", "bloomBlurIteration", "bloomThreshold", "bloomColor", "bloomFactor",
    "motionFactor", "motionRange", "darkenColor", "darkenRange", "distanceFactor", "timeFactor", "totalFactor", "waveWidth", "waveSpeed",
    "startWidth", "endWidth", "focusDistance", "focusRange", "bokehRadius", "IsShowBloom", "IsShowMotionBlur", "IsShowDarken",
    "IsShowWaterWave", "IsShowDepthOF")]
[assembly: LuaBind(typeof(ImageEffects.ImageEffectType))]

[assembly: LuaBind(typeof(AlarmManager), "New", "Instance", "Init", "AddAlarmTask", "Update", "Destroy", "isInit")]
[assembly: LuaBind(typeof(ShowAlarmRequest), "New", "theAlarmType", "miniDis", "maxDis", "width", "lastTime", "pos", "dir")]
[assembly: LuaBind(typeof(EAlarmType))]

[assembly: LuaBind(typeof(QualityManager), "SetIsAutoCheck", "SetCheckedFPS", "ChangeQuality", "GetCurQualityLvl", "instance",
    "openUpdateSetting", "openOrvexFOG", "LOD", "isAutoAdjustQuality")]
[assembly: LuaBind(typeof(LevelOfDetail))]

[assembly: LuaBind(typeof(ModelImage), "RefreshNeedHide", "SetActive", "ChangeScreenActive", "init", "initEffect", "HandleEnable",
    "HandleDisable", "isAutoDestroy", "size", "model", "isRotate", "rawImage", "pos", "rot", "scl", "animeName", "rect", "isForMask", "dnotMat",
    "isMove", "moveRate", "renderTexture", "plusPos", "TexSize", "isNeed", "needHide", "isActive", "isShowState", "isInScreen", "AddModel",
    "Remove", "UpdateModelSize", "ModelRotate")]
[assembly: LuaDelegate(typeof(System.Action<ModelImage, bool, bool, Vector2>))]
[assembly: LuaDelegate(typeof(System.Action<ModelImage, bool>))]
[assembly: LuaDelegate(typeof(System.Action<ModelImage>))]
[assembly: LuaDelegate(typeof(System.Action<ModelImage, Vector3>))]

[assembly: LuaBind(typeof(CommonUtils), nameof(CommonUtils.SetInt), nameof(CommonUtils.GetInt), nameof(CommonUtils.SetFloat),
    nameof(CommonUtils.GetFloat), nameof(CommonUtils.SetColor), nameof(CommonUtils.GetColor), nameof(CommonUtils.SetTexture),
    nameof(CommonUtils.GetTexture), nameof(CommonUtils.EnableKeyword), nameof(CommonUtils.DisableKeyword),
    nameof(CommonUtils.SetEffectSortingOrder))]
