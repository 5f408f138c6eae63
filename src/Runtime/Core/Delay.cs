using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Makes its object appear <see cref="delayTime"/> seconds (scaled time) after anything activates it: the
/// activation is undone at once and repeated by the component itself when the delay is over.
/// </summary>
public sealed class Delay : Behaviour
{
    public float delayTime = 1f;
    public bool m_enabled_by_self;

    protected override void OnEnable()
    {
        if (m_enabled_by_self)
        {
            m_enabled_by_self = false;
            return;
        }
        GameObject.SetActive(false);
        Invoke(nameof(ShowAgain), delayTime);
    }

    private void ShowAgain()
    {
        m_enabled_by_self = true;
        GameObject.SetActive(true);
    }
}
