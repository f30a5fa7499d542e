namespace QV.Core
{
    /// <summary>Resource kinds of the script and text loaders; <see cref="PathManager.GetPathByType"/> gives their extensions.</summary>
    public enum ResExtType
    {
        Lua = 0,
        Excel = 1,
        Proto = 2,
        Art = 3,
        Video = 4,
    }
}
