using System.Runtime.CompilerServices;

namespace Varn.Engine;

/// <summary>
/// Plugs the UI into the frame loop: the event step of the current <see cref="EventSystem"/> at
/// <see cref="FrameStage.InputEvents"/> (after the input snapshot, before scene loads, Start and Update), and the
/// canvases' pre-draw step (<see cref="Canvas.BeforeRender"/>, then layout) after LateUpdate. The steps are added
/// to the loop in use the first time a canvas, raycaster or event system is enabled (or by <see cref="Install"/>),
/// and again after every engine reset, which also clears the UI's own lists.
/// </summary>
public static class UIModule
{
    private static readonly Action EventStep = EventSystem.ProcessCurrent;
    private static readonly Action RenderStep = Canvas.RunBeforeRender;
    private static EngineLoop? installedIn;

    // The engine assembly wires its own parts together when it loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        EngineLoop.ResetPerformed += OnEngineReset;
    }

    /// <summary>Adds the UI steps to the current loop unless they are there already.</summary>
    public static void Install()
    {
        EngineLoop loop = EngineLoop.Current;
        if (ReferenceEquals(installedIn, loop)) return;
        installedIn = loop;
        EngineLoop.AddStep(FrameStage.InputEvents, EventStep);
        // Late among the steps of its stage, so other subsystems' late work is laid out this frame.
        EngineLoop.AddStep(FrameStage.AfterLateUpdate, RenderStep, order: 1000);
    }

    internal static void EnsureInstalled()
    {
        if (!ReferenceEquals(installedIn, EngineLoop.Current)) Install();
    }

    private static void OnEngineReset()
    {
        Canvas.ResetAll();
        Raycaster.ResetAll();
        EventSystem.ResetAll();
        Graphic.ResetShared();
        LayoutRebuilder.ResetAll();
        installedIn = null;
        Install();
    }
}
