/*
 * Clears an idle reader through its inherited ClearNetData alone; the one field the reader adds,
 * its address, is reassigned by SetUp.
 */
namespace QV.Core;

/// <summary>The pool of idle <see cref="TextAssetLoadContentHelper"/> tasks.</summary>
public class TextAssetLoadContentHelperPool : GamePoolBase<TextAssetLoadContentHelper>
{
    public override void RecycleChildren(TextAssetLoadContentHelper data)
    {
    }

    public override void ClearNetData(TextAssetLoadContentHelper data)
    {
        data.ClearNetData();
    }
}
