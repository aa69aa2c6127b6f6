/*
 * Checks which lines the static Log lets through and how captures and listeners receive them. The
 * filter tests change process-wide switches, so they sit in a collection that does not run in
 * parallel with others, and they restore the switches afterwards. The remaining tests leave the
 * switches alone and log only levels that the filter never drops, reading the lines back through a
 * capture.
 */
namespace VyxShell.Engine.Tests.App;

// Log.Enabled / Log.Verbose are process-wide: these tests run alone.
[CollectionDefinition(nameof(GlobalLogState), DisableParallelization = true)]
public sealed class GlobalLogState
{
}

/// <summary>
/// Info passes when either Enabled or Verbose is true: false with true passes, false with false
/// does not. The other levels pass even with both off.
/// </summary>
[Collection(nameof(GlobalLogState))]
public class LogFilterTests
{
    [Theory]
    // enabled, verbose, level, passes
    [InlineData(true, false, LogLevel.Info, true)]
    [InlineData(false, false, LogLevel.Info, false)]
    [InlineData(false, true, LogLevel.Info, true)]
    [InlineData(false, false, LogLevel.Warning, true)]
    [InlineData(false, false, LogLevel.Error, true)]
    [InlineData(false, false, LogLevel.Assert, true)]
    [InlineData(false, false, LogLevel.Exception, true)]
    public void Filter_drops_only_info_and_verbose_overrides_it(bool enabled, bool verbose, LogLevel level, bool passes)
    {
        // Saved before anything is changed, so that the finally block can put the process back as
        // it was even when an assertion fails.
        bool oldEnabled = Log.Enabled, oldVerbose = Log.Verbose;
        var heard = new List<LogEntry>();
        void Listener(LogEntry e) => heard.Add(e);
        Log.Logged += Listener;
        try
        {
            Log.Enabled = enabled;
            Log.Verbose = verbose;
            using var capture = Log.Capture();
            switch (level)
            {
                case LogLevel.Info: Log.Info("line"); break;
                case LogLevel.Warning: Log.Warning("line"); break;
                case LogLevel.Error: Log.Error("line"); break;
                // Log.Assert writes only when its condition is false, so false is needed to
                // produce a line.
                case LogLevel.Assert: Log.Assert(false, "line"); break;
                case LogLevel.Exception: Log.Exception(new InvalidOperationException("line")); break;
            }
            Assert.Equal(passes, capture.Contains(level, "line"));
            // Listeners must see the same filtered result as the capture, and a passing line must
            // be raised once only. Counting by level ignores lines of other levels.
            Assert.Equal(passes ? 1 : 0, heard.Count(e => e.Level == level));
        }
        finally
        {
            Log.Logged -= Listener;
            Log.Enabled = oldEnabled;
            Log.Verbose = oldVerbose;
        }
    }
}

public class LogTests
{
    /// <summary>
    /// The second thread is joined while the capture is still open, so its line is missing because
    /// of the thread it came from and not because it arrived late.
    /// </summary>
    [Fact]
    public void Capture_sees_only_its_own_thread_and_ends_on_dispose()
    {
        var capture = Log.Capture();
        Log.Warning("mine");
        var t = new Thread(() => Log.Warning("other thread"));
        t.Start();
        t.Join();
        capture.Dispose();
        Log.Warning("after dispose");
        Assert.True(capture.Contains("mine"));
        Assert.False(capture.Contains("other thread"));
        Assert.False(capture.Contains("after dispose"));
    }

    [Fact]
    public void Assert_and_exception_carry_a_stack()
    {
        using var capture = Log.Capture();
        // A condition that holds logs nothing, which is why only two entries are expected below.
        Log.Assert(true, "fine");
        Log.Assert(false, "broken invariant");
        try
        {
            // The exception has to be really thrown, because .NET fills in its stack trace at that
            // point. The entry is expected to show this method in that trace.
            throw new InvalidOperationException("thrown");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Assert.Equal(2, capture.Entries.Count);
        Assert.Contains(nameof(Assert_and_exception_carry_a_stack), capture.Entries[0].StackTrace);
        Assert.Contains("InvalidOperationException: thrown", capture.Entries[1].Message);
        Assert.Contains(nameof(Assert_and_exception_carry_a_stack), capture.Entries[1].StackTrace);
    }

    [Fact]
    public void A_failing_listener_does_not_break_logging()
    {
        // Log must swallow the listener's exception and still deliver the line to the capture. The
        // event is static, so the listener has to be removed in the finally block or it would
        // throw during later tests.
        void Bad(LogEntry _) => throw new InvalidOperationException("listener");
        Log.Logged += Bad;
        try
        {
            using var capture = Log.Capture();
            Log.Error("still logged");
            Assert.True(capture.Contains("still logged"));
        }
        finally
        {
            Log.Logged -= Bad;
        }
    }
}
