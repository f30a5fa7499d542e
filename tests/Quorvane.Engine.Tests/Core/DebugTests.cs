/*
 * Checks how log calls reach two receivers: the sink installed in Debug.Sink and the handlers of
 * Application.logMessageReceived. Both are static, so the fixture swaps in a memory sink for each
 * test and restores the former one afterwards, and each test removes the handlers it adds.
 */
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static sink and event need.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DebugTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the old sink before it
    /// is replaced.
    /// </summary>
    private readonly ILogSink m_previous = Debug.Sink;
    private readonly MemoryLogSink m_sink = new();

    public DebugTests() => Debug.Sink = m_sink;

    public void Dispose()
    {
        Debug.Sink = m_previous;
        Debug.ResetForTests();
    }

    [Fact]
    public void HookReceivesMessagesWithTypesAndCallerStack()
    {
        var got = new List<(string msg, string stack, LogType type)>();
        LogHandler h = (m, s, t) => got.Add((m, s, t));
        Application.logMessageReceived += h;
        Debug.Log("plain");
        Debug.LogWarning(1.5f);
        Debug.LogErrorFormat("{0}-{1}", 1, 2.5);
        Debug.Assert(false, "broken");
        Debug.Assert(true, "fine");
        Application.logMessageReceived -= h;
        Debug.Log("after");

        Assert.Equal(new[] { "plain", "1.5", "1-2.5", "broken" }, got.Select(g => g.msg));
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert }, got.Select(g => g.type));
        Assert.Contains(nameof(HookReceivesMessagesWithTypesAndCallerStack), got[0].stack);
        // The stack must begin at the caller, without the logger's own frames.
        Assert.DoesNotContain("Quorvane.Engine.Debug", got[0].stack);
        // Four hooked messages plus "after", which reaches the sink though no handler is left. The
        // assertion that holds logs nothing.
        Assert.Equal(5, m_sink.Entries.Count);
    }

    [Fact]
    public void ExceptionCarriesItsOwnStack()
    {
        string stack = null;
        LogType type = LogType.Log;
        LogHandler h = (m, s, t) => { stack = s; type = t; };
        Application.logMessageReceived += h;
        try
        {
            try { throw new InvalidDataException("bad"); }
            catch (Exception e) { Debug.LogException(e); }
        }
        finally
        {
            Application.logMessageReceived -= h;
        }
        Assert.Equal(LogType.Exception, type);
        // The stack comes from the exception's throw site, here this method.
        Assert.Contains(nameof(ExceptionCarriesItsOwnStack), stack);
        Assert.True(m_sink.Contains(LogType.Exception, "InvalidDataException: bad"));
    }

    [Fact]
    public void FaultyHandlersAreSwallowedAndNestedLogsDoNotRecurse()
    {
        int calls = 0;
        LogHandler thrower = (_, _, _) => throw new InvalidOperationException("boom");
        LogHandler logger = (_, _, _) => { calls++; Debug.Log("from handler"); };
        // The thrower is registered first, so the second handler runs only if the exception is
        // contained.
        Application.logMessageReceived += thrower;
        Application.logMessageReceived += logger;
        Debug.Log("outer");
        Application.logMessageReceived -= thrower;
        Application.logMessageReceived -= logger;
        // The nested message reaches the sink but is not passed to the handlers again, or this
        // count would grow without end.
        Assert.Equal(1, calls);
        Assert.True(m_sink.Contains(LogType.Log, "from handler"));
    }
}
