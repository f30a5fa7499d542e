/*
 * Runs the development content service in-process and checks what a client gets from it over
 * HTTPS: version queries, step reports, signatures, downloads and refused paths. xUnit creates a
 * new instance of the class for each test case, so each has its own service, scratch folder and
 * client, released in Dispose. Tests that need content publish server versions into the scratch
 * folder, send requests through Signed and Post or straight through the client, and compare the
 * answers or the service's own counters.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using QV.Core;
using Quorvane.DevService;
using Quorvane.Host.Tests.Startup;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Resources;

/// <summary>The development content service over real HTTPS on 127.0.0.1, trusted through its pinned certificate only.</summary>
public sealed class DevContentServiceTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the service is already listening and
    /// its certificate written when the client is set up.
    /// </summary>
    private readonly DevServiceRun run = new DevServiceRun();
    private readonly HttpClient client;
    /// <summary>
    /// Must use the same key that DevServiceRun passes to the service as SigningConstant, or the
    /// signed requests here would be refused.
    /// </summary>
    private readonly RequestSignature signature = new RequestSignature(HostSettings.Defaults().HttpResKey);

    public DevContentServiceTests()
    {
        X509Certificate2 pinned = X509Certificate2.CreateFromPem(File.ReadAllText(run.Service.CertificatePath));
        // The callback accepts a certificate when an untrusted chain is the sole complaint and its
        // hash equals the pinned one. The comparison is by equality, so a host name mismatch,
        // which adds a second flag, fails even for the pinned certificate.
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    errors == SslPolicyErrors.RemoteCertificateChainErrors && certificate != null && certificate.GetCertHash().SequenceEqual(pinned.GetCertHash()),
            },
        };
        client = new HttpClient(handler) { BaseAddress = new Uri(run.Service.BaseAddress) };
    }

    public void Dispose()
    {
        // The client goes first, so its connections are closed before the service stops and its
        // folder is deleted.
        client.Dispose();
        run.Dispose();
    }

    [Fact]
    public void TheWrittenCertificateIsPublicOnlyAndNamesTheLoopbackAddress()
    {
        string pem = File.ReadAllText(run.Service.CertificatePath);

        Assert.DoesNotContain("PRIVATE KEY", pem);
        // The certificate must be the single file in its folder, so a private key may not lie
        // beside it either.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(run.Service.CertificatePath)));
        using X509Certificate2 certificate = X509Certificate2.CreateFromPem(pem);
        Assert.True(certificate.MatchesHostname("127.0.0.1"));
        Assert.StartsWith("https://127.0.0.1:", run.Service.BaseAddress);
        // IPAddress.Any would make the service reachable from other machines, so the constructor
        // itself has to refuse it, before anything is started.
        Assert.Throws<ArgumentException>(() => new DevContentService(new DevServiceOptions
        {
            ContentRoot = run.Dir["x"],
            CertificateFolder = run.Dir["y"],
            SigningConstant = "k",
            Address = IPAddress.Any,
        }));
    }

    [Fact]
    public async Task TheVersionQueryAnswersTheHighestVersionWithItsChangedFilesAndTheContentBase()
    {
        run.Publish(ClientRun.SampleContent, new HotUpdateLayout("v1.0.0.1"));
        run.Publish(run.EditedContent("changed", dir => File.AppendAllText(Path.Combine(dir, "Logic", "Game.lua"), "\n-- changed\n")), new HotUpdateLayout("v1.0.0.10"));
        run.Publish(ClientRun.SampleContent, new HotUpdateLayout("v1.0.0.9"));

        JsonElement answer = await Post(Signed(byName: true, ("version", "v1.0.0.1"), ("method", DevContentService.VersionMethod)));

        Assert.Equal("success", answer.GetProperty("state").GetString());
        Assert.Equal(run.Service.BaseAddress + "/android", answer.GetProperty("url").GetString());
        // Splitting at "\n" leaves the "\r" on the version line. The changed files start at the
        // third line, and since the edit touches one script, a single entry is expected.
        string[] lines = answer.GetProperty("data").GetString().Split('\n');
        Assert.Equal("v1.0.0.10\r", lines[0]);
        string[] changed = lines.Skip(2).ToArray();
        string single = Assert.Single(changed);
        Assert.StartsWith("lua/lua_logic.orvex3d ", single);
        Assert.Equal(new[] { "v1.0.0.1" }, run.Service.VersionQueries);
    }

    [Fact]
    public async Task RequestsWithAWrongOrMissingSignAreRefused()
    {
        run.Publish(ClientRun.SampleContent, new HotUpdateLayout("v1.0.0.1"));

        // This sign has 32 hex digits, so it has to be refused for its value and not for its
        // shape.
        JsonElement wrong = await Post("version=v1.0.0.1&method=source.get_source_list&sign=0123456789abcdef0123456789abcdef");
        JsonElement missing = await Post("type=1&method=UserLog.reportStep");
        // Signed leaves "content" out of the signed text, so this report is accepted only if the
        // service leaves it out too. The fields are signed in the order they are sent, unlike the
        // version query, which is signed by name.
        JsonElement report = await Post(Signed(byName: false, ("type", "3.2"), ("uuid", "d"), ("content", "not signed"), ("method", DevContentService.ReportMethod)));

        Assert.Equal("failed", wrong.GetProperty("state").GetString());
        Assert.Equal("failed", missing.GetProperty("state").GetString());
        Assert.Equal("success", report.GetProperty("state").GetString());
        Assert.Equal(2, run.Service.BadSignatures);
        Assert.Equal(new[] { "3.2" }, run.Service.StepReports);
    }

    [Fact]
    public async Task ServerInfoIsNeverCachedAndArchivesAnswerRangeRequests()
    {
        run.Publish(ClientRun.SampleContent, new HotUpdateLayout("v1.0.0.1"));
        // The pattern i * 7 modulo 256 repeats only after 256 bytes, so a range that is off by a
        // few bytes would not compare equal.
        byte[] archive = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        Directory.CreateDirectory(run.Dir["service/android/v1.0.0.1/ext"]);
        File.WriteAllBytes(run.Dir["service/android/v1.0.0.1/ext/part1.zip"], archive);

        using HttpResponseMessage info = await client.GetAsync("/android/v1.0.0.1/hot/res/server_info.txt");
        var range = new HttpRequestMessage(HttpMethod.Get, "/android/v1.0.0.1/ext/part1.zip");
        // Both ends of a range are inclusive, so 1000 to 1999 is 1000 bytes; the length in
        // Content-Range is that of the whole file, 4096.
        range.Headers.Range = new RangeHeaderValue(1000, 1999);
        using HttpResponseMessage part = await client.SendAsync(range);

        Assert.Equal(HttpStatusCode.OK, info.StatusCode);
        Assert.True(info.Headers.CacheControl.NoStore);
        Assert.Contains("\"infoList\"", await info.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(archive.Skip(1000).Take(1000).ToArray(), await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(4096, part.Content.Headers.ContentRange.Length);
    }

    /// <summary>
    /// Uri may fold dot segments before a request is sent, so these cases cover the whole way from
    /// client to service. ResolveKeepsToTheVersionFolders hands climbing paths to the resolver
    /// unaltered.
    /// </summary>
    [Theory]
    [InlineData("/android/v1.0.0.1/hot/res/%2e%2e/%2e%2e/%2e%2e/%2e%2e/certificate/dev-service.crt")]
    [InlineData("/android/v1.0.0.1/hot/res/..%2f..%2f..%2f..%2fcertificate%2fdev-service.crt")]
    [InlineData("/android/v1.0.0.1/other/file")]
    [InlineData("/certificate/dev-service.crt")]
    [InlineData("/android/v1.0.0.1/hot/res/")]
    [InlineData("/android/v1.0.0.1/hot/res/missing.bin")]
    public async Task PathsOutsideTheVersionFoldersAreNotFound(string path)
    {
        run.Publish(ClientRun.SampleContent, new HotUpdateLayout("v1.0.0.1"));

        using HttpResponseMessage answer = await client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public void ResolveKeepsToTheVersionFolders()
    {
        var versions = new ContentVersions(run.Dir["service"], null);
        // Published after the ContentVersions object was built, so the version has to be found
        // when it is asked for and not from a list made at construction.
        run.Publish(ClientRun.SampleContent, new HotUpdateLayout("v1.0.0.1"));

        Assert.NotNull(versions.Resolve("android/v1.0.0.1/hot/res/server_info.txt"));
        Assert.Null(versions.Resolve("android/v1.0.0.1/hot/res/../../../../certificate/dev-service.crt"));
        // Folding the ".." would lead to the existing server_info.txt, yet the path must be
        // refused: a climbing segment is rejected wherever it would end.
        Assert.Null(versions.Resolve("android/../android/v1.0.0.1/hot/res/server_info.txt"));
        Assert.Null(versions.Resolve("android/v1.0.0.1/hot/res/a\\..\\b"));
        Assert.Equal("v1.0.0.1", versions.Target());
    }

    /// <summary>
    /// Builds a form body and appends its sign. The signed text joins a name directly to its value
    /// and separates fields with "&amp;": version=1 and method=m sorted by name give
    /// "methodm&amp;version1". The body keeps the given order and is escaped, while the signed text
    /// is not escaped.
    /// </summary>
    private string Signed(bool byName, params (string Name, string Value)[] fields)
    {
        IEnumerable<(string Name, string Value)> signedOrder = byName ? fields.OrderBy(f => f.Name, StringComparer.Ordinal) : fields;
        var text = new StringBuilder();
        (string Name, string Value)[] list = signedOrder.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Name == "content")
            {
                continue;
            }
            text.Append(list[i].Name).Append(list[i].Value);
            // A skipped "content" adds no separator of its own: type, uuid, content and method
            // give "type3.2&uuidd&" followed by the method.
            if (i < list.Length - 1)
            {
                text.Append('&');
            }
        }
        string sign = signature.Digest(text.ToString());
        return string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))) + "&sign=" + sign;
    }

    private async Task<JsonElement> Post(string body)
    {
        using var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        using HttpResponseMessage answer = await client.PostAsync("/", content);
        // A refused request also comes back with a success status; the refusal is in the "state"
        // of the JSON.
        answer.EnsureSuccessStatusCode();
        using JsonDocument document = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // Clone detaches the element from the document, which is disposed on return.
        return document.RootElement.Clone();
    }
}
