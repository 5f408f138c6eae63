using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.City;

/// <summary>The city's building container: how many buildings change at each wave of an age change, by its curve.</summary>
public sealed class CityBuildingContainer : Behaviour
{
    public AnimationCurve m_age_change_curve = new();

    /// <summary>The curve at <paramref name="wave"/>; 0 for a missing container.</summary>
    [ScriptVisible]
    public static float GetChangeBuildingNumS(CityBuildingContainer? target, float wave) =>
        target is { IsDestroyed: false } && target.m_age_change_curve is { } curve ? curve.Evaluate(wave) : 0f;
}
