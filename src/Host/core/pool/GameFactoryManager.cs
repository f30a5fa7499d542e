namespace QV.Core;

/// <summary>Registers and clears the loader-task pools in <see cref="GameFactory"/>.</summary>
public class GameFactoryManager
{
    public static GameFactoryManager Instance { get; } = new GameFactoryManager();

    /// <summary>
    /// Registers one pool per loader-task type, in a fixed order; called once the in-package manifests are read.
    /// A type that already has a pool keeps it.
    /// </summary>
    public void AddGamePool()
    {
        GameFactory.AddGamePool(typeof(AssetBundleLoadHelper), new AssetBundleLoadHelperPool());
        GameFactory.AddGamePool(typeof(TextAssetLoadHelper), new TextAssetLoadHelperPool());
        GameFactory.AddGamePool(typeof(ResServerLoadHelper), new ResServerLoadHelperPool());
        GameFactory.AddGamePool(typeof(TextAssetLoadContentHelper), new TextAssetLoadContentHelperPool());
        GameFactory.AddGamePool(typeof(TextureLoadHelper), new TextureLoadHelperPool());
        GameFactory.AddGamePool(typeof(PredownloadAssetBundleLoadHelper), new PredownloadAssetBundleLoadHelperPool());
        GameFactory.AddGamePool(typeof(AppAssetBundleLoadHelper), new AppAssetBundleLoadHelperPool());
        GameFactory.AddGamePool(typeof(AppEncryptAssetBundleLoadHelper), new AppEncryptAssetBundleLoadHelperPool());
    }

    public void RemoveGamePool()
    {
    }

    /// <summary>Empties and unregisters every pool (at quit).</summary>
    public void ClearGamePool() => GameFactory.ClearGamePool();
}
