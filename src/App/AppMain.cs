using System.Diagnostics;
using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;

namespace Varn.App;

/// <summary>
/// The program: reads the command line, starts the engine, loads the scene "default" (whose root
/// component boots the scripts) and runs frames, in a window or headless. Every failure the user can cause ends with one
/// line on stderr ("varn: ...") and a non-zero exit code: 2 for a bad command line, 1 otherwise.
/// </summary>
public static class AppMain
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args, Environment.CurrentDirectory, AppContext.BaseDirectory);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("varn: " + e.Message);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return ExitOk;
        }

        try
        {
            return Start(options);
        }
        catch (Exception e) when (e is DesktopException or OptionsException)
        {
            Console.Error.WriteLine("varn: " + e.Message);
            return ExitFailure;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"varn: {OneLine(e)}");
            if (Environment.GetEnvironmentVariable("VARN_TRACE") == "1")
                Console.Error.WriteLine(e);
            return ExitFailure;
        }
    }

    static int Start(AppOptions options)
    {
        var log = new ScreenLog();
        EngineLoop.Reset(new SystemClock());
        Screen.SetSize(options.Width, options.Height);
        AppFolders.SetPersistentDataPath(options.PersistentDir);
        EngineLog.MessageLogged += (level, message, exception) => OnEngineLog(log, level, message, exception);

        DemoServer? demoServer = null;
        DesktopHost? host = null;
        if (!options.Headless)
        {
            host = DesktopHost.Open(new DesktopHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Varn",
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                Log = log,
            });
        }

        WavFileAudioSink? wav = null;
        IAudioSink? speakers = null;
        try
        {
            log.Add($"Varn {(options.Headless ? "headless" : $"window {Screen.Width}x{Screen.Height}")}");
            (wav, speakers) = OpenAudio(options, host, log);
            try
            {
                EngineDll.Configure(options.ScriptsDir, options.DataDir, options.NativeLogPath);
                RuntimeScenes.Register();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or ArgumentException)
            {
                throw new StartException("cannot start the scripts: " + OneLine(e));
            }
            if (options.DemoServer)
            {
                demoServer = DemoServer.Start();
                DemoPlatform.ServerUrl = demoServer.Url;
                DemoPlatform.RefusedUrl = demoServer.RefusedUrl;
                log.Add("demo server: " + demoServer.Url);
            }
            PlaceholderScene.Install();
            DebugKeys.Install();
            WorldMapDemo.Install();
            MapToolsDemo.Install();
            if (host is not null)
                InputBoxWindow.Install();
            ChatWindow.Install();
            // GameRoot in the scene "default" boots the scripts, ticks them and restarts the game.
            SceneManager.LoadSceneImmediate(Varn3dUtils.DefaultSceneName);
            log.Add($"scene \"{SceneManager.ActiveSceneName}\" loaded");
            log.Add("scripts: " + options.ScriptsDir);
            if (options.PersistentDir is not null)
                log.Add("persistent files: " + options.PersistentDir);

            using var stop = new StopRequests();
            if (host is not null)
                host.Run();
            else
                RunHeadless(options.Frames, stop);
        }
        finally
        {
            // Tear the scene down (the scripts' state goes with it) before the window closes.
            EngineLoop.Reset(new SystemClock());
            try
            {
                wav?.Dispose();
            }
            finally
            {
                (speakers as IDisposable)?.Dispose();
                host?.Dispose();
                demoServer?.Dispose();
            }
        }
        return ExitOk;
    }

    /// <summary>
    /// The outputs of the mix: the WAV file of --audio-wav, and in the window the sound device (or, without one,
    /// a line saying so and the silent sink).
    /// </summary>
    static (WavFileAudioSink? Wav, IAudioSink? Speakers) OpenAudio(AppOptions options, DesktopHost? host, ScreenLog log)
    {
        WavFileAudioSink? wav = null;
        if (options.AudioWavPath is { } path)
        {
            try
            {
                wav = new WavFileAudioSink(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartException($"cannot write the audio to {path}: {e.Message}");
            }
            AudioMixer.AddSink(wav);
            log.Add("audio: the mix goes to " + path);
        }
        IAudioSink? speakers = null;
        if (host is not null)
        {
            speakers = DesktopAudio.Open(line =>
            {
                log.Add(line);
                Console.Error.WriteLine("varn: " + line);
            });
            AudioMixer.AddSink(speakers);
        }
        return (wav, speakers);
    }

    /// <summary>
    /// Runs the frame loop without a window, paced to the target frame rate (60 when unset), for the given
    /// number of frames or, without one, until Ctrl+C or SIGTERM (see <see cref="StopRequests"/>).
    /// </summary>
    static void RunHeadless(int? frames, StopRequests stop)
    {
        var loop = EngineLoop.Current;
        var watch = Stopwatch.StartNew();
        double next = 0;
        for (int i = 0; frames is null || i < frames; i++)
        {
            if (stop.IsRequested || EngineLoop.QuitRequested)
                break;
            loop.RunFrame();
            int fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
            next += 1.0 / fps;
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
                stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25)
                next = watch.Elapsed.TotalSeconds; // fell behind: don't rush to catch up
        }
    }

    static void OnEngineLog(ScreenLog log, EngineLogLevel level, string message, Exception? exception)
    {
        string text = exception is not null ? OneLine(exception) : message;
        log.Add(level == EngineLogLevel.Info ? text : $"{level}: {text}");
        if (level is EngineLogLevel.Warning or EngineLogLevel.Error or EngineLogLevel.Exception)
            Console.Error.WriteLine(exception is not null ? $"[{level}] {exception}" : $"[{level}] {message}");
    }

    static string OneLine(Exception e)
    {
        string message = e.Message.ReplaceLineEndings(" ");
        return e is StartException ? message : $"{e.GetType().Name}: {message}";
    }

    /// <summary>A start-up step failed; the message is meant for the user as it is.</summary>
    sealed class StartException(string message) : Exception(message);
}
