/*
 * Adds speed times frame time to the object's local Euler angles on each update, so the turn rate
 * does not depend on frame rate.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>Spins its object: each local Euler angle grows by its speed (degrees per second).</summary>
public sealed class AutoRotate : Behaviour
{
    [ScriptVisible] public Vector3 m_rotateSpeed = Vector3.zero;

    protected override void Update()
    {
        try
        {
            Vector3 speed = m_rotateSpeed;
            if (speed.x == 0f && speed.y == 0f && speed.z == 0f) return;
            float dt = Time.DeltaTime;
            Vector3 e = Transform.LocalEulerAngles;
            // With a speed of 90 and a 0.02 s frame, x grows by 1.8 degrees.
            if (speed.x != 0f) e.x += speed.x * dt;
            if (speed.y != 0f) e.y += speed.y * dt;
            if (speed.z != 0f) e.z += speed.z * dt;
            Transform.LocalEulerAngles = e;
        }
        catch (Exception e)
        {
            // Logging here keeps a failed step from throwing out of Update.
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
