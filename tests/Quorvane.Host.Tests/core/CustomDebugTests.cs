/*
 * Checks the replaceable log delegates of CustomDebug and the callback that feeds a log view. By
 * default the delegates end in Debug.Sink, which the first test swaps for a memory sink. Sink,
 * delegates and callback are static, so each test restores them in a finally block.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class CustomDebugTests
{
    [Fact]
    public void SinksDefaultToTheEngineLogAndCanBeReplaced()
    {
        ILogSink saved = Debug.Sink;
        var log = new MemoryLogSink();
        Debug.Sink = log;
        Action<object> savedWarning = CustomDebug.LogWarning;
        try
        {
            CustomDebug.Log("plain line");
            CustomDebug.LogError("error line");
            var redirected = new List<object>();
            // Once replaced, the delegate bypasses the engine log: the warning lands in this list,
            // and the memory sink must not contain it.
            CustomDebug.LogWarning = redirected.Add;
            CustomDebug.LogWarning("warning line");
            Assert.Equal(new object[] { "warning line" }, redirected);
        }
        finally
        {
            CustomDebug.LogWarning = savedWarning;
            Debug.Sink = saved;
        }
        Assert.True(log.Contains(LogType.Log, "plain line"));
        Assert.True(log.Contains(LogType.Error, "error line"));
        Assert.False(log.Contains(LogType.Warning, "warning line"));
    }

    [Fact]
    public void LogToViewJoinsMessageAndStackForTheCallback()
    {
        var got = new List<(int, string)>();
        CustomDebug.LogCallBack = (type, text) => got.Add((type, text));
        try
        {
            // The callback gets the log type as a number, here 4 for Exception, and the message
            // and stack joined by a line break.
            CustomDebug.OnGetLogToView("boom", "at x", LogType.Exception);
        }
        finally
        {
            CustomDebug.LogCallBack = null;
        }
        // With no callback set, the call must do nothing and not throw.
        CustomDebug.OnGetLogToView("not seen", "", LogType.Log);
        Assert.Equal(new[] { (4, "boom\nat x") }, got);
    }
}
