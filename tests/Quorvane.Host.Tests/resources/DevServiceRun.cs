using System.Globalization;
using QV.Core;
using Quorvane.DevService;
using Quorvane.Engine.Net;
using Quorvane.Host.Tests.Startup;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// The development content service, in-process on 127.0.0.1 on a free port, over a scratch folder of server
/// versions; its certificate is written into the same folder.
/// </summary>
internal sealed class DevServiceRun : IDisposable
{
    public DevServiceRun()
    {
        Dir = new ScratchFolder();
        Service = new DevContentService(new DevServiceOptions
        {
            ContentRoot = Dir["service"],
            CertificateFolder = Dir["certificate"],
            SigningConstant = HostSettings.Defaults().HttpResKey,
        });
        Service.StartAsync().GetAwaiter().GetResult();
    }

    public ScratchFolder Dir { get; }

    public DevContentService Service { get; }

    /// <summary>Installation settings whose publisher hosts and content network are this service.</summary>
    public HostSettings Settings(params (string Key, string Value)[] more)
    {
        var values = new Dictionary<string, string> { [HostSettingKeys.DevServicePort] = Service.Port.ToString(CultureInfo.InvariantCulture) };
        foreach ((string key, string value) in more)
        {
            values[key] = value;
        }
        return HostSettings.FromValues(values);
    }

    /// <summary>Trusts the service's certificate for the engine's requests (call after the engine is created).</summary>
    public void Pin() => WebTrust.SetPinnedCertificate(Service.CertificatePath);

    /// <summary>Writes a server version of a content folder into the service's folder.</summary>
    public void Publish(string contentDir, HotUpdateLayout layout) =>
        PackageBuilder.BuildServerVersion(contentDir, Dir["service"], LuaFileLoader.RuntimeScriptFolder, ClientRun.PrefixOf(layout), layout);

    /// <summary>A copy of the sample content with one edit, for a server version that differs from the package.</summary>
    public string EditedContent(string name, Action<string> edit)
    {
        string target = Dir[name];
        foreach (string file in Directory.EnumerateFiles(ClientRun.SampleContent, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(target, Path.GetRelativePath(ClientRun.SampleContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy));
            File.Copy(file, copy);
        }
        edit(target);
        return target;
    }

    public void Dispose()
    {
        try
        {
            Service.Dispose();
        }
        finally
        {
            Dir.Dispose();
        }
    }
}
