/*
 * Supplies the pool's two per-task hooks: recycling does nothing extra, while clearing net data is
 * passed to the task itself.
 */
namespace QV.Core;

/// <summary>The pool of idle <see cref="PredownloadAssetBundleLoadHelper"/> tasks.</summary>
public class PredownloadAssetBundleLoadHelperPool : GamePoolBase<PredownloadAssetBundleLoadHelper>
{
    public override void RecycleChildren(PredownloadAssetBundleLoadHelper data)
    {
    }

    public override void ClearNetData(PredownloadAssetBundleLoadHelper data)
    {
        data.ClearNetData();
    }
}
