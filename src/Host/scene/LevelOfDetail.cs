/// <summary>Shader level-of-detail values the quality manager enforces.</summary>
public enum LevelOfDetail
{
    LOD0 = 0,
    LOD1 = 100,
    LOD2 = 200,
    LOD3 = 300,
    LOD4 = 400,
    LOD5 = 500,
    LOD6 = 600,
    LOD7 = 700,
}
