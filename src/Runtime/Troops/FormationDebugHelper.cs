using Varn.Engine;

namespace Varn.Runtime.Troops;

/// <summary>
/// A debugging display of a formation's movement: its state and three positions on text meshes, and arrows between
/// the positions (each turned so that its up axis points along the difference).
/// </summary>
public class FormationDebugHelper : Behaviour
{
    /// <summary>Objects with a text mesh: the state, the formation's position, the new position, the new target.</summary>
    public GameObject? m_state, m_FCP, m_NCP, m_NFTP;
    /// <summary>Arrows: position → new position (hidden when they are equal), position → target, new position → target.</summary>
    public GameObject? m_CNCDirArrow, m_CNTDirArrow, m_CNTNDirArrow;

    private static readonly string[] StateNames = ["Idle", "Move", "Fight", "Dead"];

    /// <summary>The state's name ("Idle", "Move", "Fight", "Dead"; empty for other states), the positions and the arrows.</summary>
    public void UpdateDebugData(int stat, Vector2 fCurPos, Vector2 newCurPos, Vector2 newTargetPos)
    {
        SetText(m_state, stat >= 0 && stat < StateNames.Length ? StateNames[stat] : "");
        SetText(m_FCP, fCurPos.ToString());
        SetText(m_NCP, newCurPos.ToString());
        SetText(m_NFTP, newTargetPos.ToString());

        if (m_CNCDirArrow is { IsDestroyed: false } moved)
        {
            bool same = fCurPos == newCurPos;
            moved.SetActive(!same);
            if (!same) Point(moved, newCurPos - fCurPos);
        }
        if (m_CNTDirArrow is { IsDestroyed: false } toTarget) Point(toTarget, newTargetPos - fCurPos);
        if (m_CNTNDirArrow is { IsDestroyed: false } newToTarget) Point(newToTarget, newTargetPos - newCurPos);
    }

    private static void SetText(GameObject? holder, string text)
    {
        if (holder is { IsDestroyed: false } && holder.GetComponent<TextMesh>() is { } mesh) mesh.Text = text;
    }

    private static void Point(GameObject arrow, Vector2 d) => arrow.Transform.Up = new Vector3(d.x, d.y, 0f);
}
