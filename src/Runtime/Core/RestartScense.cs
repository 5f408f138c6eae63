using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// The component of the scene "Restart": runs the second half of a restart as soon as it is created.
/// Should that half fail on the way, the failure is logged and the restart flag is still set, so the new
/// root's end-of-frame routine rebuilds the script state and the tick resumes.
/// </summary>
public sealed class RestartScense : Behaviour
{
    protected override void Awake() => RunSecondHalf();

    /// <summary>The second half of a restart; a failure on the way is logged and the restart flag still set.</summary>
    internal static void RunSecondHalf()
    {
        try
        {
            Varn3dUtils.RestartGameCallFromRestartScense();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
            if (!GameRoot.hascallrestart)
            {
                GameRoot.CallRestartGame();
                Platform.ExtHttp.GetInstance().m_restartcount++;
            }
        }
    }
}
