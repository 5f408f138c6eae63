using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Drifts its object along its own x axis at <see cref="m_speed"/> units per second (plus the y and z of
/// <see cref="m_translate_vec3"/> every frame) and wraps it back to <see cref="m_min_pos"/> once its world x passes
/// <see cref="m_max_pos"/>.
/// </summary>
public class CloudAnimation : Behaviour
{
    public float m_speed = 0.5f;
    public float m_min_pos = -50f;
    public float m_max_pos = 230f;
    /// <summary>The step of a frame in the object's own axes; x is set from the speed every frame, y and z come with the object.</summary>
    public Vector3 m_translate_vec3;

    protected override void Update()
    {
        try
        {
            Step(Time.DeltaTime);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    public void Step(float dt)
    {
        Transform t = Transform;
        Vector3 p = t.Position;
        if (p.x > m_max_pos) t.Position = new Vector3(m_min_pos, p.y, p.z);
        m_translate_vec3.x = m_speed * dt;
        t.Translate(m_translate_vec3, Space.Self);
    }
}
