using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>Curve export settings kept with a scene object for the content tools; no behaviour at run time.</summary>
public class EventCurve : Behaviour
{
    public int m_export_step = 11;
    public AnimationCurve m_curve = new();
    public int m_check_export_step = 11;
    public string m_check_export_filename = "";
}
