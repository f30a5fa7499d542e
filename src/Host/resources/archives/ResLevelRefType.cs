namespace QV.Core;

/// <summary>Resource kinds of the resource-usage collector; each is also the index of the kind's record list.</summary>
public enum ResLevelRefType
{
    None = 0,
    EntityID = 1,
    ActorMeshandtex = 2,
    ActorBone = 3,
    ActorProp = 4,
    ActorPart = 5,
    DupConfigInfo = 6,
    NavInfo = 7,
    SceneInfo = 8,
    ScenePrefab = 9,
    SceneMesh = 10,
    SceneMat = 11,
    SceneShader = 12,
    SceneTexture = 13,
    FxName = 14,
    FxMesh = 15,
    FxMat = 16,
    FxShader = 17,
    FxTexture = 18,
    Audio = 19,
    Story = 20,
    UIPanel = 21,
    UITex = 22,
    ExlFiles = 23,
    LuaFiles = 24,
    Max = 25,
}
