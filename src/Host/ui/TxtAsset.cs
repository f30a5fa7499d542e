using Quorvane.Engine.Assets;

namespace QV.Framework;

/// <summary>A stored text table carried in bundles: its entries in stored order.</summary>
public class TxtAsset : DataAsset
{
    public List<TxtKV> txtList = new List<TxtKV>();

    /// <summary>Appends an entry (the editor's table tool fills assets this way).</summary>
    public void Add(int id, string content) => txtList?.Add(new TxtKV(id, content));
}
