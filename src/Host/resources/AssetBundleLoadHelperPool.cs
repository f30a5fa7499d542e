namespace QV.Core;

/// <summary>The pool of idle <see cref="AssetBundleLoadHelper"/> tasks.</summary>
public class AssetBundleLoadHelperPool : GamePoolBase<AssetBundleLoadHelper>
{
    public override void RecycleChildren(AssetBundleLoadHelper data)
    {
    }

    public override void ClearNetData(AssetBundleLoadHelper data)
    {
        data.ClearNetData();
    }
}
