/*
 * Turns log records of Warning level and above into prefixed texts for one delegate, which the
 * loggers created here share and call directly on the logging thread.
 */
using Microsoft.Extensions.Logging;

namespace Quorvane.DevService;

/// <summary>Hands the web server's log lines to one text sink.</summary>
internal sealed class LineLoggerProvider : ILoggerProvider
{
    private readonly Action<string> sink;

    public LineLoggerProvider(Action<string> sink) => this.sink = sink;

    public ILogger CreateLogger(string categoryName) => new LineLogger(sink, categoryName);

    /// <summary>
    /// The sink stays the caller's, so there is nothing to release.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class LineLogger : ILogger
    {
        private readonly Action<string> sink;
        private readonly string category;

        public LineLogger(Action<string> sink, string category)
        {
            this.sink = sink;
            this.category = category;
        }

        /// <summary>
        /// Scope state is dropped; a using statement accepts the null.
        /// </summary>
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            // Checked again because callers may log without asking IsEnabled first.
            if (IsEnabled(logLevel))
            {
                // The exception appears only if the formatter includes it; "slow" from category
                // "A.B" gives "qvdevservice: Warning A.B: slow".
                sink("qvdevservice: " + logLevel + " " + category + ": " + formatter(state, exception));
            }
        }
    }
}
