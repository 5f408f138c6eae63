using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A pass: it scales itself by a curve of the camera distance on every push, and hides each side group when the
/// distance rises onto or past its threshold, showing it again when the distance falls below it.
/// </summary>
public class LodPass : LodBase
{
    [Serializable]
    public struct PassSides
    {
        public float LodDistance;
        public GameObject?[] Objects;
    }

    /// <summary>Uniform scale by camera distance.</summary>
    public AnimationCurve m_scale_curve = new();
    public PassSides[] m_sideObjects = [];
    /// <summary>The camera distance at the previous update.</summary>
    [NonSerialized] public float m_dxf = 1f;

    public override void UpdateLod()
    {
        float d = Common.GetLodDistance();
        float s = m_scale_curve.Evaluate(d);
        Transform.LocalScale = new Vector3(s, s, s);
        foreach (PassSides side in m_sideObjects)
        {
            if (d >= side.LodDistance && side.LodDistance > m_dxf) SetActive(side.Objects, false);
            else if (d < side.LodDistance && side.LodDistance <= m_dxf) SetActive(side.Objects, true);
        }
        m_dxf = d;
    }

    private static void SetActive(GameObject?[]? objects, bool active)
    {
        if (objects is null) return;
        foreach (GameObject? go in objects)
            if (go is { IsDestroyed: false }) go.SetActive(active);
    }
}
