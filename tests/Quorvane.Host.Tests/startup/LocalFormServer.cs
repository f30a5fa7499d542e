/*
 * Receives form posts on a free local port and records their fields for a test to check. The
 * constructor finds the port, starts the listener and launches Serve, which hands each request to
 * its own Handle task, so a waiting "/slow" does not hold up the others. Handle stores the parsed
 * form before it answers. The list of forms is shared between those tasks and the test and is used
 * only under its lock. Dispose cancels the waiting handlers and ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.Host.Tests.Startup;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the signed requests: "/ok" answers 200 with <see cref="Answer"/>,
/// "/fail" answers 500, "/slow" never answers while the server runs. Every request's form fields are
/// kept, in the order sent.
/// </summary>
internal sealed class LocalFormServer : IDisposable
{
    private readonly HttpListener listener = new HttpListener();
    private readonly List<List<KeyValuePair<string, string>>> forms = new List<List<KeyValuePair<string, string>>>();
    private readonly CancellationTokenSource stop = new CancellationTokenSource();
    private readonly Task loop;

    public LocalFormServer()
    {
        // Port 0 lets the system pick a free port. The probe is stopped before the listener takes
        // the number over, as both cannot hold it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Base is built from Port, so Port must be set first. A listener prefix has to end with a
        // slash.
        listener.Prefixes.Add(Base + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Base => "http://127.0.0.1:" + Port;

    /// <summary>
    /// Read anew for each "/ok" request, so a test can change it between requests.
    /// </summary>
    public string Answer { get; set; } = "{\"code\":0,\"msg\":\"answer-text\"}";

    /// <summary>The forms received so far.</summary>
    public List<List<KeyValuePair<string, string>>> Forms
    {
        get
        {
            lock (forms)
            {
                // Returns a copy of the outer list, so the caller can walk it without the lock
                // while requests still arrive.
                return forms.ToList();
            }
        }
    }

    public void Dispose()
    {
        // Cancelling releases the "/slow" handlers; stopping the listener then makes the pending
        // GetContextAsync fail, which ends Serve. The wait is limited so that a stuck loop cannot
        // hang the test run.
        stop.Cancel();
        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        string body;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync();
        }
        // Stored before the path is looked at, so failed and unanswered requests are recorded too.
        lock (forms)
        {
            forms.Add(Parse(body));
        }
        try
        {
            switch (context.Request.Url.AbsolutePath)
            {
                case "/ok":
                    byte[] answer = Encoding.UTF8.GetBytes(Answer);
                    context.Response.StatusCode = 200;
                    await context.Response.OutputStream.WriteAsync(answer);
                    context.Response.Close();
                    break;
                case "/slow":
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                // "/fail" has no case of its own: every other path gets 500 as well.
                default:
                    context.Response.StatusCode = 500;
                    context.Response.Close();
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException)
        {
            // The server is stopping or the client gave up.
        }
    }

    /// <summary>
    /// Splits before decoding, so encoded separators stay inside their values:
    /// "a=1&amp;b&amp;c=x%3Dy" gives a = "1", b = "" and c = "x=y". Empty pieces are dropped, and
    /// repeated names are kept in order.
    /// </summary>
    private static List<KeyValuePair<string, string>> Parse(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = WebUtility.UrlDecode(eq < 0 ? pair : pair.Substring(0, eq));
            string value = eq < 0 ? "" : WebUtility.UrlDecode(pair.Substring(eq + 1));
            fields.Add(new KeyValuePair<string, string>(name, value));
        }
        return fields;
    }
}
