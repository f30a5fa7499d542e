/*
 * Runs the content service as a console process: it parses the options, takes the port and the
 * signing constant from the host settings where needed, starts the service and then blocks the
 * main thread until a stop is requested. Ctrl-C and SIGTERM both cancel one token source, which is
 * handed to the start call and also wakes the main thread. The exit code is 0 after a normal stop,
 * 1 when the start fails with an expected error and 2 for a bad command line.
 */
using System.Globalization;
using System.Net;
using QV.Core;

namespace Quorvane.DevService;

/// <summary>
/// Command line: qvdevservice --root DIR --cert-dir DIR [--port N] [--target VERSION] [--settings FILE].
/// Listens on 127.0.0.1 until stopped (SIGTERM or Ctrl-C). The port and the signing constant default to the
/// client's installation settings (the settings file, then QV_ environment variables).
/// </summary>
public static class Program
{
    private const string Usage = "usage: qvdevservice --root DIR --cert-dir DIR [--port N] [--target VERSION] [--settings host_settings.json]";

    public static int Main(string[] args)
    {
        string root = null, certificates = null, target = null, settingsFile = null;
        int? port = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so a trailing "--root" matches no guard, falls to the
            // default case and returns 2.
            string next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--root" when next != null:
                    root = args[++i];
                    break;
                case "--cert-dir" when next != null:
                    certificates = args[++i];
                    break;
                case "--target" when next != null:
                    target = args[++i];
                    break;
                case "--settings" when next != null:
                    settingsFile = args[++i];
                    break;
                // NumberStyles.None admits digits alone, so "-1" and "+80" are refused; 0 to 65535
                // pass.
                case "--port" when next != null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p < 65536:
                    port = p;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("qvdevservice: unknown or incomplete option " + args[i] + "\n" + Usage);
                    return 2;
            }
        }
        if (root == null || certificates == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        HostSettings settings = HostSettings.Load(settingsFile, Environment.GetEnvironmentVariables());
        // Problems in the settings are printed but do not stop the start.
        foreach (string problem in settings.Problems)
        {
            Console.Error.WriteLine("qvdevservice: settings: " + problem);
        }
        // The nullable port tells "not given" from any number, so even "--port 0" wins over the
        // settings.
        var options = new DevServiceOptions
        {
            ContentRoot = root,
            CertificateFolder = certificates,
            Address = IPAddress.Loopback,
            Port = port ?? settings.DevServicePort,
            SigningConstant = settings.HttpResKey,
            TargetVersion = target,
            Log = Console.WriteLine,
        };
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so that Main can dispose the
            // service and return 0.
            e.Cancel = true;
            stop.Cancel();
        };
        // The registration lasts until Main returns; disposing it earlier would bring back the
        // default handling of SIGTERM.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        var service = new DevContentService(options);
        try
        {
            // GetResult rethrows the original exception, not an AggregateException, and the filter
            // below relies on that.
            service.StartAsync(stop.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            Console.Error.WriteLine("qvdevservice: cannot start: " + e.Message);
            service.Dispose();
            return 1;
        }
        Console.Out.Flush();
        try
        {
            stop.Token.WaitHandle.WaitOne();
        }
        finally
        {
            service.Dispose();
        }
        Console.WriteLine("qvdevservice: stopped");
        return 0;
    }
}
