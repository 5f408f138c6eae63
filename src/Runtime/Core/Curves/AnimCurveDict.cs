using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// Curves by name, set on a scene object (camera curves, map markers, audio rolloff). The lookup map is
/// built from the array when the component is created; a later pair with the same key replaces an earlier one.
/// </summary>
public class AnimCurveDict : Behaviour
{
    /// <summary>One named curve.</summary>
    [Serializable]
    public sealed class CurvePair
    {
        public string Key = "";
        public AnimationCurve? Curve;
    }

    [ScriptVisible]
    public CurvePair[]? m_curveArray;

    /// <summary>The curves by key; null when the component had no array.</summary>
    [ScriptVisible]
    [NonSerialized]
    public Dictionary<string, AnimationCurve?>? m_curves;

    protected override void Awake() => BuildCurves();

    /// <summary>Builds <see cref="m_curves"/> from <see cref="m_curveArray"/> in array order.</summary>
    public void BuildCurves()
    {
        if (m_curveArray is null)
        {
            m_curves = null;
            return;
        }
        m_curves = new Dictionary<string, AnimationCurve?>(m_curveArray.Length, StringComparer.Ordinal);
        foreach (var pair in m_curveArray)
        {
            if (pair is null) continue;
            m_curves[pair.Key ?? ""] = pair.Curve;
        }
    }

    /// <summary>The curve of that key; null when the key is absent or the component had no array.</summary>
    [ScriptVisible]
    public AnimationCurve? GetCurve(string key)
    {
        if (m_curves is null || key is null) return null;
        return m_curves.TryGetValue(key, out var curve) ? curve : null;
    }

    /// <summary>The value of the key's curve at t; 0 when there is no curve for the key.</summary>
    [ScriptVisible]
    public float Evaluate(string key, float t)
    {
        var curve = GetCurve(key);
        return curve is null ? 0f : curve.Evaluate(t);
    }
}
