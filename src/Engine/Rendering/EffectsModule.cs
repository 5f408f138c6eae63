using System.Runtime.CompilerServices;

namespace Varn.Engine;

/// <summary>
/// Plugs clip animations, particle systems and debug drawing into the frame loop: clip animations advance
/// after the routines (<see cref="FrameStage.AfterRoutines"/>, before LateUpdate); particles simulate after
/// LateUpdate, so they start from where the objects ended up; debug drawing starts each frame empty and asks
/// the components for their overlays after LateUpdate, after the particles. The steps are added to the loop
/// in use the first time one of these is used, and again after every engine reset.
/// </summary>
public static class EffectsModule
{
    private static readonly Action AnimationStep = Animation.StepAll;
    private static readonly Action ParticleStep = ParticleSystem.StepAll;
    private static readonly Action DebugBegin = DebugDraw.BeginFrame;
    private static readonly Action GizmoStep = DebugDraw.RunGizmoHook;
    private static EngineLoop? installedIn;

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => EngineLoop.ResetPerformed += OnEngineReset;

    /// <summary>Adds the steps to the current loop unless they are there already.</summary>
    public static void Install()
    {
        EngineLoop loop = EngineLoop.Current;
        if (ReferenceEquals(installedIn, loop)) return;
        installedIn = loop;
        EngineLoop.AddStep(FrameStage.AfterRoutines, AnimationStep);
        EngineLoop.AddStep(FrameStage.AfterLateUpdate, ParticleStep, order: 500);
        EngineLoop.AddStep(FrameStage.FrameStart, DebugBegin);
        EngineLoop.AddStep(FrameStage.AfterLateUpdate, GizmoStep, order: 2000);
    }

    internal static void EnsureInstalled()
    {
        if (!ReferenceEquals(installedIn, EngineLoop.Current)) Install();
    }

    private static void OnEngineReset()
    {
        Animation.ResetAll();
        ParticleSystem.ResetAll();
        DebugDraw.ResetAll();
        installedIn = null;
    }
}
