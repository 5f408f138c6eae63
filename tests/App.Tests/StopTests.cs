/*
 * Runs the program as a child process on a Lua script that never returns, sends it Unix signals
 * and checks its exit code and stderr. Running starts the child and collects its stderr in the
 * background; a marker line printed by the script completes a task. A test has to wait for that
 * task before signalling, or the signal could arrive before the script is in its loop. Disposing
 * Running kills a child that a failed test left behind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Varn.App.Tests;

/// <summary>Stopping a headless run whose script never returns.</summary>
public sealed class StopTests
{
    const int SIGINT = 2, SIGTERM = 15;

    /// <summary>
    /// Returns 0 when the signal was sent, which Signal asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    // A guard against a hung child, not a timing check.
    static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    sealed class Running : IDisposable
    {
        readonly Process _p;
        /// <summary>
        /// Filled on a background thread while the test reads it, so each access takes the lock.
        /// </summary>
        readonly List<string> _stderr = new();
        /// <summary>
        /// Drains stdout: a redirected pipe that nobody reads can fill up and block the child.
        /// </summary>
        readonly Task<string> _stdout;
        readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Running(TempGame game)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = game.Root,
            };
            foreach (string a in new[] { AppProcess.AppPath, "--headless", "--scripts", game.Scripts, "--data", game.Data })
                psi.ArgumentList.Add(a);
            _p = Process.Start(psi)!;
            _p.ErrorDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data is null) return;
                lock (_stderr) _stderr.Add(e.Data);
                // Must equal the line the test scripts write, without its newline.
                if (e.Data == "script: looping") _ready.TrySetResult();
            };
            _p.BeginErrorReadLine();
            _stdout = _p.StandardOutput.ReadToEndAsync();
        }

        public string Stderr
        {
            get { lock (_stderr) return string.Join("\n", _stderr); }
        }

        /// <summary>Waits until the script is inside its endless loop.</summary>
        public void WaitUntilLooping() =>
            Assert.True(_ready.Task.Wait(Guard), "the script never reached its loop:\n" + Stderr);

        public void Signal(int signal) => Assert.Equal(0, kill(_p.Id, signal));

        /// <summary>The exit code, once the process has ended (the test fails when it does not end).</summary>
        public int WaitForExit()
        {
            if (!_p.WaitForExit(Guard))
            {
                _p.Kill(entireProcessTree: true);
                Assert.Fail("the program did not end after the stop request:\n" + Stderr);
            }
            // The timed overload can return before the last stderr lines are handled; this one
            // also waits for the end of the redirected output, so the asserts see the final
            // messages.
            _p.WaitForExit();
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }

    /// <summary>
    /// Pairs each signal with the name the program prints for it in its stopping message.
    /// </summary>
    public static TheoryData<int, string> FirstRequests => new() { { SIGTERM, "SIGTERM" }, { SIGINT, "Ctrl+C" } };

    [Theory]
    [MemberData(nameof(FirstRequests))]
    public void AScriptLoopingForEverInUpdate_IsStopped_AndTheRunExitsNormally(int signal, string name)
    {
        // The pcall swallows an error raised in the inner loop and the outer loop starts it again,
        // so the run ends only if the stop also gets past the pcall.
        using var game = new TempGame("""
            function Update(dt)
              io.stderr:write("script: looping\n")
              local n = 0
              while true do
                n = n + 1
                pcall(function() while true do end end) -- catching the stop does not help
              end
            end
            """);
        using var run = new Running(game);
        run.WaitUntilLooping();

        run.Signal(signal);

        Assert.Equal(0, run.WaitForExit());
        Assert.Contains($"varn: {name}: stopping", run.Stderr);
        Assert.Contains("EngineDll: error in Update: stopped", run.Stderr);
    }

    [Fact]
    public void ASecondCtrlC_EndsTheProcessAtOnce()
    {
        // A loop inside a coroutine made before the stop request is not reached by it; the second request ends it.
        using var game = new TempGame("""
            local co = coroutine.create(function() while true do end end)
            function Update(dt)
              io.stderr:write("script: looping\n")
              coroutine.resume(co)
            end
            """);
        using var run = new Running(game);
        run.WaitUntilLooping();

        run.Signal(SIGINT);
        Thread.Sleep(500); // two signals sent back to back may reach the process as one
        run.Signal(SIGINT);

        // 130 is 128 + 2, the usual exit code for an end by SIGINT, unlike the 0 of a normal stop.
        Assert.Equal(130, run.WaitForExit());
        Assert.Contains("varn: Ctrl+C again: ending at once", run.Stderr);
    }
}
