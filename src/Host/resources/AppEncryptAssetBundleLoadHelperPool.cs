/*
 * Binds the generic pool base to one task type: recycling adds no work, and clearing network data
 * is delegated to the task.
 */
namespace QV.Core;

/// <summary>The pool of idle <see cref="AppEncryptAssetBundleLoadHelper"/> tasks.</summary>
public class AppEncryptAssetBundleLoadHelperPool : GamePoolBase<AppEncryptAssetBundleLoadHelper>
{
    public override void RecycleChildren(AppEncryptAssetBundleLoadHelper data)
    {
    }

    public override void ClearNetData(AppEncryptAssetBundleLoadHelper data)
    {
        data.ClearNetData();
    }
}
