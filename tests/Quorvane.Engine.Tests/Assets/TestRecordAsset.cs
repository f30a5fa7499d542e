using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Tests.Assets;

/// <summary>A data asset for the bundle tests; counts live instances to prove failed loads leave none.</summary>
public sealed class TestRecordAsset : DataAsset
{
    public static int Live;

    public List<string> bundles = new();
    public int count = -1;
    public long id;
    public string untouched = "kept";

    public TestRecordAsset()
    {
        Live++;
    }

    protected override void OnObjectDestroyed() => Live--;
}
