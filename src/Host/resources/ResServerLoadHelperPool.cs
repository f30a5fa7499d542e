namespace QV.Core;

/// <summary>The pool of idle <see cref="ResServerLoadHelper"/> tasks.</summary>
public class ResServerLoadHelperPool : GamePoolBase<ResServerLoadHelper>
{
    public override void RecycleChildren(ResServerLoadHelper data)
    {
    }

    public override void ClearNetData(ResServerLoadHelper data)
    {
        data.ClearNetData();
    }
}
