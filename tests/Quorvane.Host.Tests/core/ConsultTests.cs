/*
 * Follows error capture from a log message to the log file. Consult.AddNetString collects entries
 * in memory and raises GotError; SendToServer and SaveStringQueueToFile write them to
 * PathManager.LogPath. CustomDebug.Init connects the same capture to the engine's log event.
 * Consult, the event and the path are static, so each test starts with Fresh and the class joins
 * the engine collection, whose tests do not run in parallel with each other.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Host.Tests.Resources;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class ConsultTests
{
    /// <summary>
    /// Builds the exact text expected for one saved entry; an empty stack still leaves its own
    /// blank line.
    /// </summary>
    private static string Entry(string type, string message, string stack) =>
        "--------------------" + type + "\n" + message + "\n" + stack + "\n";

    /// <summary>
    /// Reset drops captures and the flag left by an earlier test. The caller must dispose the
    /// returned scope.
    /// </summary>
    private static ResourceScope Fresh()
    {
        var scope = new ResourceScope();
        Consult.Reset();
        return scope;
    }

    private static string LogFile => PathManager.LogPath;

    [Fact]
    public void WarningsAndPlainLogsAreNotCaptured()
    {
        using var scope = Fresh();
        Consult.AddNetString("w", "s", LogType.Warning);
        Consult.AddNetString("l", "s", LogType.Log);
        Assert.False(Consult.GotError);
        Consult.SendToServer();
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void SavedEntriesAreAppendedInTheirFormatAndTheFlagClears()
    {
        using var scope = Fresh();
        // Text already in the file shows that saving appends and does not overwrite.
        File.WriteAllText(LogFile, "earlier\n");
        Consult.AddNetString("m", "s", LogType.Error);
        Consult.AddNetString("boom", "at X", LogType.Exception);
        Assert.True(Consult.GotError);

        Consult.SendToServer();

        Assert.Equal("earlier\n" + Entry("Error", "m", "s") + Entry("Exception", "boom", "at X"), File.ReadAllText(LogFile));
        Assert.False(Consult.GotError);
    }

    [Fact]
    public void AFifthBlockReusesTheOldestOne()
    {
        using var scope = Fresh();
        // Each message is longer than maxLength, so each fills a block by itself. With four
        // blocks, the fifth entry takes the place of block1, and the save still writes the
        // remaining ones from oldest to newest.
        var big = new string('x', Consult.maxLength);
        for (var i = 1; i <= 5; i++)
            Consult.AddNetString("block" + i + big, "", LogType.Error);

        Consult.SaveStringQueueToFile();

        var text = File.ReadAllText(LogFile);
        Assert.DoesNotContain("block1", text);
        Assert.True(text.IndexOf("block2", StringComparison.Ordinal) < text.IndexOf("block3", StringComparison.Ordinal));
        Assert.True(text.IndexOf("block4", StringComparison.Ordinal) < text.IndexOf("block5", StringComparison.Ordinal));
    }

    [Fact]
    public void SavingBeforeAnyCaptureLeavesFileAndFlagAlone()
    {
        using var scope = Fresh();
        // The flag is raised by hand with nothing captured, so the save has no text to write and
        // must leave the flag set.
        Consult.GotError = true;
        Consult.SendToServer();
        Assert.False(File.Exists(LogFile));
        Assert.True(Consult.GotError);
    }

    [Fact]
    public void EntriesAfterASaveAreKeptForTheNextOne()
    {
        using var scope = Fresh();
        Consult.AddNetString("first", "", LogType.Error);
        Consult.SendToServer();
        Consult.AddNetString("second", "", LogType.Assert);
        Consult.SendToServer();
        Assert.Equal(Entry("Error", "first", "") + Entry("Assert", "second", ""), File.ReadAllText(LogFile));
    }

    [Fact]
    public void TheLogHookFeedsTheCaptureFromAnyThread()
    {
        using var scope = Fresh();
        // The second Init must not attach the handlers again; otherwise each error would be
        // captured twice and the distinct count below would differ.
        CustomDebug.Init();
        CustomDebug.Init();
        try
        {
            Parallel.For(0, 200, i => Debug.LogError("e" + i));
            Debug.LogWarning("not kept");
            Consult.SendToServer();
        }
        finally
        {
            // The event is static, so handlers left on it would also receive the logs of later
            // tests.
            Application.logMessageReceived -= CustomDebug.OnGetLog;
            Application.logMessageReceived -= CustomDebug.OnGetLogToView;
        }

        var text = File.ReadAllText(LogFile);
        // 200 errors fit in four blocks only partly; what was kept is whole entries, each once.
        var entries = text.Split("--------------------", StringSplitOptions.RemoveEmptyEntries);
        // Writers that interleaved would leave a piece that does not begin with the type and
        // message.
        Assert.All(entries, e => Assert.StartsWith("Error\ne", e));
        Assert.Equal(entries.Length, entries.Distinct().Count());
        Assert.DoesNotContain("not kept", text);
    }
}
