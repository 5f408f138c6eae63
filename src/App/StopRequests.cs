using System.Runtime.InteropServices;
using Varn.Engine;
using Varn.Lua;

namespace Varn.App;

/// <summary>
/// Ctrl+C and SIGTERM. The first request stops the game: a script stuck in an endless loop gets a "stopped" error
/// (the script states are asked to stop), the frame loop ends after the frame and the program exits normally. A
/// second request ends the process at once (exit code 128 + the signal's number).
/// </summary>
sealed class StopRequests : IDisposable
{
    public const int ExitInterrupted = 130, ExitTerminated = 143;

    readonly PosixSignalRegistration _interrupt, _terminate;
    readonly CancellationTokenSource _stop = new();
    int _count;

    public StopRequests()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Cancelled by the first request.</summary>
    public CancellationToken Token => _stop.Token;

    public bool IsRequested => Volatile.Read(ref _count) > 0;

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the runtime's own handling would end the process without the game's clean-up
        string name = context.Signal == PosixSignal.SIGINT ? "Ctrl+C" : "SIGTERM";
        if (Interlocked.Increment(ref _count) > 1)
        {
            Console.Error.WriteLine($"varn: {name} again: ending at once");
            Environment.Exit(context.Signal == PosixSignal.SIGINT ? ExitInterrupted : ExitTerminated);
            return;
        }
        Console.Error.WriteLine($"varn: {name}: stopping (once more ends at once)");
        ScriptHost.RequestStopAll();
        EngineLoop.RequestQuit();
        _stop.Cancel();
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
        _stop.Dispose();
    }
}
