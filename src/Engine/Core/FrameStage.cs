namespace Varn.Engine;

/// <summary>Points in the frame where subsystems plug their own steps in (see <see cref="EngineLoop.AddStep"/>).</summary>
public enum FrameStage
{
    /// <summary>After time advanced, before the input snapshot.</summary>
    FrameStart,
    /// <summary>After the input snapshot: the UI event step (pointer dispatch).</summary>
    InputEvents,
    /// <summary>After scene loads and Start calls, before Update.</summary>
    BeforeUpdate,
    /// <summary>After every Update, before routines and timed calls.</summary>
    AfterUpdate,
    /// <summary>After routines and timed calls, before LateUpdate.</summary>
    AfterRoutines,
    /// <summary>After every LateUpdate (layout rebuilds, audio mixing).</summary>
    AfterLateUpdate,
    /// <summary>The backend draws the frame here.</summary>
    Render,
    /// <summary>After drawing, before end-of-frame routines.</summary>
    AfterRender,
    /// <summary>The last step: after pending destroys.</summary>
    EndOfFrame,
}
