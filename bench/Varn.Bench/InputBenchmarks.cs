using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// The touch dispatcher's per-frame poll in steady state, headless: a finger that keeps dragging (a move
/// reported to the scripts' "OnTouchMoved" every frame), or two fingers that keep pinching (a step reported to
/// "OnTouchZoomed" and the world camera every frame), with a UI event system and a canvas present. One
/// invocation runs 1,000 engine frames; the baseline runs the same frames without the poll, so the poll's
/// own cost is the difference and its bytes per frame must be 0.
/// </summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private const int FramesPerInvoke = 1000;

    /// <summary>Fingers that never lift, moving a little every frame (allocation-free).</summary>
    private sealed class EndlessGesture : IInputSource
    {
        public bool Pinch;
        private int frame;

        public void Poll(InputState state)
        {
            frame++;
            float wobble = 60f * MathF.Sin(frame * 0.05f);
            TouchPhase phase = frame == 1 ? TouchPhase.Began : TouchPhase.Moved;
            if (Pinch)
            {
                state.AddTouch(new Touch(0, new Vector2(400f - wobble, 360f), phase));
                state.AddTouch(new Touch(1, new Vector2(880f + wobble, 360f), phase));
            }
            else
            {
                state.AddTouch(new Touch(0, new Vector2(640f + wobble, 360f + wobble * 0.5f), phase));
            }
        }
    }

    private HeadlessPlayer player = null!;
    private ScriptHost host = null!;
    private Action poll = null!;
    private bool polling;

    [Params(false, true)]
    public bool Pinch;

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        ScriptRegistry.RegisterAssembly(typeof(CSInputMgr).Assembly);
        host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = host;
        host.State.DoString("""
            moves, zooms = 0, 0
            function OnTouchBegan(x, y) end
            function OnTouchMoved(x, y) moves = moves + 1 end
            function OnTouchEnded(x, y) end
            function OnTouchZoomed(x, y, rate) zooms = zooms + 1 end
            """);
        UIBuilder.CreateEventSystem();
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        UIBuilder.CreateImage("Corner", canvas.Transform, new Vector2(50f, 50f), Color.white);
        Input.Source = new EndlessGesture { Pinch = Pinch };
        CSInputMgr.Init();
        // The world camera counts as flying until the scripts initialise it; this one is at rest.
        WorldCameraImpl.GetInstance().isMovingToPos = false;
        poll = () => { if (polling) CSInputMgr.Update(host.State); };
        EngineLoop.AddStep(FrameStage.BeforeUpdate, poll);
        polling = true;
        player.Run(100);
        string counter = Pinch ? "zooms" : "moves";
        if (Convert.ToDouble(host.State[counter]) < 50)
            throw new InvalidOperationException("the poll did not report the gesture to the scripts");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke, Description = "engine frame, no poll")]
    public void FrameWithoutPoll()
    {
        polling = false;
        player.Run(FramesPerInvoke);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "engine frame + touch poll")]
    public void FrameWithPoll()
    {
        polling = true;
        player.Run(FramesPerInvoke);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.RemoveStep(FrameStage.BeforeUpdate, poll);
        GameRoot.luaSvr = null;
        host.Dispose();
        EngineLoop.Reset(new TestClock());
    }
}
