/*
 * Puts a cleared download task back to its declared field defaults.
 */
namespace QV.Core;

/// <summary>The pool of idle <see cref="TextAssetLoadHelper"/> tasks.</summary>
public class TextAssetLoadHelperPool : GamePoolBase<TextAssetLoadHelper>
{
    public override void RecycleChildren(TextAssetLoadHelper data)
    {
    }

    public override void ClearNetData(TextAssetLoadHelper data)
    {
        data.ClearNetData();
        // The inherited two-argument UpdateData cannot set these three, so old choices would carry
        // over.
        data.bWithExtName = false;
        data.bDecrypt = false;
        data.resExtType = ResExtType.Excel;
    }
}
