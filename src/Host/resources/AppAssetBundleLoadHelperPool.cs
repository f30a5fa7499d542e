namespace QV.Core;

/// <summary>The pool of idle <see cref="AppAssetBundleLoadHelper"/> tasks.</summary>
public class AppAssetBundleLoadHelperPool : GamePoolBase<AppAssetBundleLoadHelper>
{
    public override void RecycleChildren(AppAssetBundleLoadHelper data)
    {
    }

    public override void ClearNetData(AppAssetBundleLoadHelper data)
    {
        data.ClearNetData();
    }
}
