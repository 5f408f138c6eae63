/*
 * Checks the logging path from the Common calls to the native log and the engine log. Log,
 * LogWarning and LogError put lines in a queue, and LogInfo passes the queued lines on; the
 * exception logger skips the queue and writes at once. LogCapture swaps the static native-log
 * delegate and listens to the engine log, so a test must create it before logging and dispose of
 * it afterwards. The log switch is static too and is left off when a capture ends.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;

namespace Varn.Runtime.Tests.Core;

/// <summary>Captures the native log (through the root's native-log call) and the engine log for one test.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the delegate,
    /// so Dispose can put the earlier one back.
    /// </summary>
    private readonly Action<string?> _savedNativeLog = GameRoot.s_nativeLog;

    /// <summary>
    /// A delegate passed in takes the place of the recorder, so Native stays empty and the test has
    /// to observe the lines itself.
    /// </summary>
    public LogCapture(Action<string?>? nativeLog = null)
    {
        // Has to come before the swap: lines still queued then go to the earlier delegate and not
        // into this capture.
        Common.LogInfo(); // nothing of earlier tests is left queued
        GameRoot.s_nativeLog = nativeLog ?? (line => Native.Add(line ?? ""));
        EngineLog.MessageLogged += OnEngineLog;
    }

    public List<string> Native { get; } = new();
    public List<(EngineLogLevel Level, string Text)> Engine { get; } = new();

    private void OnEngineLog(EngineLogLevel level, string text, Exception? e)
    {
        // The lock keeps the list whole if events come from several threads; the tests read it
        // without the lock, after the logging is done.
        lock (Engine) Engine.Add((level, text));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnEngineLog;
        GameRoot.s_nativeLog = _savedNativeLog;
        Common.SetLogEnable(false);
    }
}

public class CommonLogTests
{
    /// <summary>
    /// With the switch off, only LogError gets through. The switch is set before the call, and a
    /// line that passes reaches both logs with its own level, but not before the flush.
    /// </summary>
    [Theory]
    [InlineData("Log", false, false, EngineLogLevel.Info)]
    [InlineData("LogWarning", false, false, EngineLogLevel.Warning)]
    [InlineData("LogError", false, true, EngineLogLevel.Error)]
    [InlineData("Log", true, true, EngineLogLevel.Info)]
    [InlineData("LogWarning", true, true, EngineLogLevel.Warning)]
    [InlineData("LogError", true, true, EngineLogLevel.Error)]
    public void LogLines_AreGatedByTheSwitch_ExceptErrors(string method, bool enabled, bool written, EngineLogLevel level)
    {
        using var log = new LogCapture();
        Common.SetLogEnable(enabled);

        Action<string?> call = method switch
        {
            "Log" => Common.Log,
            "LogWarning" => Common.LogWarning,
            _ => Common.LogError,
        };
        call("hello");
        Assert.Empty(log.Native); // queued, not passed yet
        Common.LogInfo();

        Assert.Equal(written ? ["hello"] : Array.Empty<string>(), log.Native);
        Assert.Equal(written ? [(level, "hello")] : Array.Empty<(EngineLogLevel, string)>(), log.Engine);
    }

    /// <summary>
    /// Four threads write 250 lines each, alternating Log and LogError, so both kinds must share
    /// one queue to stay in order. Only the order within a thread is checked, since the threads may
    /// interleave freely.
    /// </summary>
    [Fact]
    public void LinesFromWorkerThreads_ReachTheNativeLogInTheirOrderAtTheNextFlush()
    {
        using var log = new LogCapture();
        Common.SetLogEnable(true);
        const int threads = 4, lines = 250;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < lines; i++)
                (i % 2 == 0 ? (Action<string>)Common.Log : Common.LogError)($"{t}:{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(log.Native);

        Common.LogInfo();

        Assert.Equal(threads * lines, log.Native.Count);
        for (int t = 0; t < threads; t++)
        {
            var mine = log.Native.Where(l => l.StartsWith(t + ":")).Select(l => int.Parse(l[(l.IndexOf(':') + 1)..]));
            Assert.Equal(Enumerable.Range(0, lines), mine);
        }
        // A second flush adds nothing, because the first one emptied the queue.
        Common.LogInfo();
        Assert.Equal(threads * lines, log.Native.Count);
    }

    [Fact]
    public void Flush_PassesEachLineOnce_DropsARefusedLine_AndNeverHoldsTheLockDuringTheNativeCall()
    {
        var passed = new List<string>();
        bool lockHeld = false;
        using var log = new LogCapture(line =>
        {
            // IsEntered asks about the current thread, which is the one running the flush. The
            // result is gathered with "or", so a single call made under the lock is enough to fail
            // the test.
            lockHeld |= Monitor.IsEntered(Common.s_logLock);
            if (line == "bad")
                throw new FormatException("refused by the native log");
            passed.Add(line!);
            if (line == "a")
                Common.LogError("queued during the flush");
        });
        Common.LogError("a");
        Common.LogError("bad");
        Common.LogError("c");

        Common.LogInfo();
        Assert.Equal(["a", "c"], passed);
        // The refused line is not tried again, but its text is kept at the end of an error in the
        // engine log, so it is not lost without a trace.
        var refused = Assert.Single(log.Engine, e => e.Text.Contains("refused by the native log"));
        Assert.Equal(EngineLogLevel.Error, refused.Level);
        Assert.EndsWith(": bad", refused.Text);

        Common.LogInfo();
        // The extra flush shows that the line queued during the first one is passed once and not
        // repeated.
        Common.LogInfo();
        Assert.Equal(["a", "c", "queued during the flush"], passed);
        Assert.False(lockHeld);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetLogEnable_SetsTheSystemTheBindingAndTheDeviceLogSwitches(bool on)
    {
        using var log = new LogCapture();
        // Sets the opposite value first, so that the checks below see a real change and not a
        // value that was there already.
        Common.SetLogEnable(!on);

        Common.SetLogEnable(on);

        Assert.Equal(on, Common.m_enable_log);
        Assert.Equal(on, ScriptHost.LogEnabled);
        Assert.Equal(on, DeviceHelper.s_ShowLog);
    }

    [Fact]
    public void ExceptionLogger_WritesTheFullTextAtOnce_WhateverTheSwitch()
    {
        using var log = new LogCapture();
        Common.SetLogEnable(false);
        Exception thrown;
        // The exception is really thrown because only then does it carry a stack trace, in which
        // the last check looks for this method's name.
        try { throw new ArgumentException("the original"); }
        catch (Exception e) { thrown = e; }

        Varn3dUtils.PlatformDebugExceptionLog(thrown);

        // No LogInfo comes before this check, so the text must have been written directly.
        Assert.Equal([thrown.ToString()], log.Native);
        Assert.Contains(nameof(ExceptionLogger_WritesTheFullTextAtOnce_WhateverTheSwitch), log.Native[0]);
    }

    [Fact]
    public void ExceptionLogger_NeverRaises_WhenTheNativeLibraryIsMissing()
    {
        // Uses the real native call in place of a recorder, so pointing the library at a path that
        // does not exist makes it fail with DllNotFoundException. The engine log must then hold
        // both that failure and the exception first reported.
        using var log = new LogCapture(EngineDll.PlatformDebugLog);
        EngineDll.UseLibraryFile("/nonexistent/libEngineDll.so");
        try
        {
            Varn3dUtils.PlatformDebugExceptionLog(new InvalidOperationException("the original"));
        }
        finally
        {
            // The library path is static, so it is reset even if the call raises.
            EngineDll.UseLibraryFile(null);
        }

        var line = Assert.Single(log.Engine);
        Assert.Equal(EngineLogLevel.Error, line.Level);
        Assert.Contains("DllNotFoundException", line.Text);
        Assert.Contains("System.InvalidOperationException: the original", line.Text);
    }

    /// <summary>
    /// Breaks each step in turn: the exception cannot give its text, the native log raises, and so
    /// does a listener of the engine log. The logger must swallow all of it, for a null exception
    /// too.
    /// </summary>
    [Fact]
    public void ExceptionLogger_NeverRaises_EvenWhenTheTextTheNativeLogAndTheEngineLogAllFail()
    {
        using var log = new LogCapture(_ => throw new IOException("native log down"));
        Action<EngineLogLevel, string, Exception?> failing = (_, _, _) => throw new InvalidOperationException("engine log down");
        // Added after the capture's own handler. Handlers run in the order they were added, so the
        // capture records the entry before this one raises.
        EngineLog.MessageLogged += failing;
        try
        {
            Varn3dUtils.PlatformDebugExceptionLog(new UnprintableException());
            Varn3dUtils.PlatformDebugExceptionLog(null);
        }
        finally
        {
            EngineLog.MessageLogged -= failing;
        }

        Assert.Equal(2, log.Engine.Count);
        Assert.Contains("native log down", log.Engine[0].Text);
        // With ToString failing, the type's name is what still identifies the exception.
        Assert.Contains(typeof(UnprintableException).FullName!, log.Engine[0].Text);
    }

    private sealed class UnprintableException : Exception
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }
}
