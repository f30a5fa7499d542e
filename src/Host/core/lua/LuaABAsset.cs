using Quorvane.Engine.Assets;

namespace QV.Core;

/// <summary>The stored list of script bundles, read from the bundle "lua/luaabasset".</summary>
public class LuaABAsset : DataAsset
{
    public List<string> abList = new List<string>();

    public void Add(string bundleName) => abList.Add(bundleName);
}
