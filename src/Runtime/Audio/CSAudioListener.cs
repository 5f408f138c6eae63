using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Audio;

/// <summary>
/// Keeps the object of the engine's audio listener over the world map: whenever the camera distance has changed
/// by more than 3 since the last move, the listener goes to the view centre on the ground plus, towards the camera,
/// the distance that <see cref="m_curve"/> gives for the camera distance.
/// </summary>
public sealed class CSAudioListener : Behaviour
{
    /// <summary>Listener distance from the view centre, by camera distance (set on the object).</summary>
    public AnimationCurve? m_curve;

    /// <summary>The camera distance at the last move.</summary>
    [NonSerialized] public float predis;

    /// <summary>The last view centre on the ground.</summary>
    [NonSerialized] public Vector3 viewcenter3d;

    // After the scripts' tick has moved the camera, before the mixer hears the frame.
    protected override void LateUpdate()
    {
        try
        {
            Place();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>One placement step (what every frame runs).</summary>
    public void Place()
    {
        float d = Common.GetCameraDist();
        WorldCameraImpl world = WorldCameraImpl.GetInstance();
        if (!(d > 0.01f) || world?.GetCamera() is not { } camera || MathF.Abs(predis - d) <= 3f) return;
        Vector2 center = world.GetViewCenter();
        float invalid = WorldCameraImpl.INVALID_FLOAT_VALUE;
        if (!(center.x == invalid && center.y == invalid))
        {
            viewcenter3d = new Vector3(center.x, 0f, center.y);
            Vector3 toward = (camera.Transform.Position - viewcenter3d).normalized;
            float along = m_curve?.Evaluate(d) ?? 0f;
            Transform.Position = viewcenter3d + toward * along;
        }
        predis = d;
    }
}
