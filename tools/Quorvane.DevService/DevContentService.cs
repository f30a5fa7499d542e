using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quorvane.DevService;

/// <summary>
/// The development content service: plays the publisher's web service (the version query
/// "source.get_source_list" and the step reports "UserLog.reportStep", both with their "sign" checked) and the
/// content network (the hot-update files and "server_info.txt" of the server versions, the extension archives
/// with range requests) over HTTPS on a loopback address, with a certificate made at start; and, for PC
/// editions, the partner forms and the launcher's WebSocket peer (<see cref="PartnerService"/>). Usable in-process
/// (tests) and from the command line. The recorded requests and the test switches are safe from any thread.
/// </summary>
public sealed class DevContentService : IAsyncDisposable, IDisposable
{
    public const string VersionMethod = "source.get_source_list";
    public const string ReportMethod = "UserLog.reportStep";

    /// <summary>The largest request body read, in bytes; the client's forms are far smaller.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private readonly DevServiceOptions options;
    private readonly ContentVersions versions;
    private readonly RequestSignature signature;
    private readonly object recordLock = new object();
    private readonly List<string> stepReports = new List<string>();
    private readonly List<string> versionQueries = new List<string>();
    private readonly List<string> served = new List<string>();
    private WebApplication app;
    private int failVersionQueries;
    private int badSignatures;
    private Func<string, string> versionAnswerOverride;

    public DevContentService(DevServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.ContentRoot, nameof(options.ContentRoot));
        ArgumentException.ThrowIfNullOrEmpty(options.CertificateFolder, nameof(options.CertificateFolder));
        ArgumentException.ThrowIfNullOrEmpty(options.SigningConstant, nameof(options.SigningConstant));
        if (!IPAddress.IsLoopback(options.Address))
        {
            throw new ArgumentException("the development service only listens on a loopback address", nameof(options));
        }
        this.options = options;
        versions = new ContentVersions(options.ContentRoot, options.TargetVersion);
        signature = new RequestSignature(options.SigningConstant);
        Partners = new PartnerService(signature, options.Log);
    }

    /// <summary>The partner forms and the launcher's WebSocket peer of PC editions.</summary>
    public PartnerService Partners { get; }

    /// <summary>The port listened on; known after <see cref="StartAsync"/>.</summary>
    public int Port { get; private set; }

    /// <summary>"https://127.0.0.1:port" (no trailing "/").</summary>
    public string BaseAddress => "https://" + (options.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.Address + "]" : options.Address.ToString()) + ":" + Port;

    /// <summary>The content-network base the version query answers: <see cref="BaseAddress"/> + "/android".</summary>
    public string ContentBase => BaseAddress + "/" + ContentVersions.Platform;

    /// <summary>The service's certificate (public part and in-memory key).</summary>
    public X509Certificate2 Certificate { get; private set; }

    /// <summary>The PEM file of the public certificate, for the client to pin.</summary>
    public string CertificatePath { get; private set; }

    /// <summary>The "type" of every step report received, in order.</summary>
    public IReadOnlyList<string> StepReports
    {
        get
        {
            lock (recordLock)
            {
                return stepReports.ToArray();
            }
        }
    }

    /// <summary>The client "version" of every version query received (answered or not), in order.</summary>
    public IReadOnlyList<string> VersionQueries
    {
        get
        {
            lock (recordLock)
            {
                return versionQueries.ToArray();
            }
        }
    }

    /// <summary>Content-network paths served with a file, in order.</summary>
    public IReadOnlyList<string> Served
    {
        get
        {
            lock (recordLock)
            {
                return served.ToArray();
            }
        }
    }

    /// <summary>The extension-archive requests and their fault switches.</summary>
    public ArchiveRequests Archives { get; } = new ArchiveRequests();

    /// <summary>Requests refused for a missing or wrong "sign".</summary>
    public int BadSignatures => Volatile.Read(ref badSignatures);

    /// <summary>The next <paramref name="count"/> version queries answer with a server error.</summary>
    public void FailVersionQueries(int count) => Interlocked.Exchange(ref failVersionQueries, Math.Max(0, count));

    /// <summary>Replaces the version answer's body: given the client version, the text to send (null: the real answer); null restores it.</summary>
    public void OverrideVersionAnswer(Func<string, string> answer) => Volatile.Write(ref versionAnswerOverride, answer);

    /// <summary>Makes the certificate, writes its public part and starts listening.</summary>
    public async Task StartAsync(CancellationToken cancellation = default)
    {
        if (app != null)
        {
            throw new InvalidOperationException("the service is already started");
        }
        Directory.CreateDirectory(versions.Root);
        Certificate = DevCertificate.Create();
        CertificatePath = DevCertificate.WritePublic(Certificate, options.CertificateFolder);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = versions.Root,
            EnvironmentName = "Development",
        });
        builder.Logging.ClearProviders();
        if (options.Log != null)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(options.Log));
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.Listen(options.Address, options.Port, listen => listen.UseHttps(Certificate));
        });
        WebApplication built = builder.Build();
        Partners.Map(built);
        built.MapGet("/{**path}", ServeFile);
        built.MapMethods("/{**path}", new[] { "HEAD" }, ServeFile);
        built.MapPost("/{**path}", (Func<HttpContext, Task<IResult>>)AnswerForm);
        await built.StartAsync(cancellation).ConfigureAwait(false);
        app = built;
        string bound = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(bound).Port;
        options.Log?.Invoke("qvdevservice: " + BaseAddress + " serving " + versions.Root + ", certificate " + CertificatePath);
    }

    /// <summary>Stops listening.</summary>
    public async Task StopAsync()
    {
        WebApplication running = app;
        app = null;
        if (running != null)
        {
            await running.StopAsync().ConfigureAwait(false);
            await running.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        Certificate?.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private IResult ServeFile(HttpContext context, string path)
    {
        string file = versions.Resolve(path);
        if (file == null)
        {
            return Results.NotFound();
        }
        if (Path.GetFileName(file) == ContentVersions.ServerInfoName)
        {
            // The manifest names the current files: no copy of it may be kept along the way.
            context.Response.Headers.CacheControl = "no-store";
        }
        lock (recordLock)
        {
            served.Add(path);
        }
        if (ArchiveRequests.IsArchivePath(path) && Archives.Answer(context, path) is IResult replaced)
        {
            return replaced;
        }
        return Results.File(file, "application/octet-stream", enableRangeProcessing: true);
    }

    private async Task<IResult> AnswerForm(HttpContext context)
    {
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
        {
            return Results.BadRequest();
        }
        List<KeyValuePair<string, string>> fields = FormFields.Parse(Encoding.UTF8.GetString(body));
        string method = FormFields.Value(fields, "method");
        if (method == VersionMethod)
        {
            lock (recordLock)
            {
                versionQueries.Add(FormFields.Value(fields, "version"));
            }
            if (Interlocked.Decrement(ref failVersionQueries) >= 0)
            {
                return Results.StatusCode(StatusCodes.Status500InternalServerError);
            }
            Interlocked.Exchange(ref failVersionQueries, 0);
        }
        if (!signature.IsValid(fields))
        {
            Interlocked.Increment(ref badSignatures);
            options.Log?.Invoke("qvdevservice: " + (method ?? "-") + " refused: bad sign");
            return State("failed", "sign error");
        }
        switch (method)
        {
            case VersionMethod:
                return AnswerVersion(FormFields.Value(fields, "version"));
            case ReportMethod:
                lock (recordLock)
                {
                    stepReports.Add(FormFields.Value(fields, "type"));
                }
                return State("success", "");
            default:
                return State("failed", "unknown method");
        }
    }

    private IResult AnswerVersion(string clientVersion)
    {
        string replaced = Volatile.Read(ref versionAnswerOverride)?.Invoke(clientVersion);
        if (replaced != null)
        {
            return Results.Text(replaced, "application/json", Encoding.UTF8);
        }
        string target = versions.Target();
        if (target == null || string.IsNullOrEmpty(clientVersion))
        {
            return State("failed", target == null ? "no server version" : "no version");
        }
        string json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["state"] = "success",
            ["info"] = "",
            ["url"] = ContentBase,
            ["data"] = versions.AnswerData(target, clientVersion),
            ["opurl"] = "",
        });
        return Results.Text(json, "application/json", Encoding.UTF8);
    }

    private static IResult State(string state, string info) =>
        Results.Text(JsonSerializer.Serialize(new Dictionary<string, string> { ["state"] = state, ["info"] = info }), "application/json", Encoding.UTF8);
}
