using Quorvane.Engine.Assets;

namespace QV.Host;

/// <summary>A stored build record of the PC agent: the package name.</summary>
public class BuildConfig : DataAsset
{
    public string _pkgName;
}
