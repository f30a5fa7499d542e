namespace QV.Core;

/// <summary>The pool of idle <see cref="TextureLoadHelper"/> tasks.</summary>
public class TextureLoadHelperPool : GamePoolBase<TextureLoadHelper>
{
    public override void RecycleChildren(TextureLoadHelper data)
    {
    }

    public override void ClearNetData(TextureLoadHelper data)
    {
        data.ClearNetData();
    }
}
