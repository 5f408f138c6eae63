using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Troops;

/// <summary>
/// Helpers of the battle demo only (not part of the game's surface): the state of the formation LOD queue for the
/// status line, and a movement display (<see cref="FormationDebugHelper"/>) that follows a formation.
/// </summary>
[ScriptVisible]
public static class DemoBattleHelper
{
    /// <summary>"LOD queue: F formations, G guardians waiting", or "LOD queue: empty" (or that the scene has none).</summary>
    public static string QueueLine()
    {
        if (FormationLodUpdateMgr.m_instance is not { IsDestroyed: false } queue) return "LOD queue: none in the scene";
        var (f, g) = queue.Pending;
        return f + g == 0 ? "LOD queue: empty" : $"LOD queue: {f} formations, {g} guardians waiting";
    }

    /// <summary>A movement display: the state and three positions on text meshes, and three arrows, tilted toward the camera.</summary>
    public static GameObject NewDebugDisplay()
    {
        var root = new GameObject("formation_debug");
        var helper = root.AddComponent<FormationDebugHelper>();
        var board = new GameObject("board");
        board.Transform.SetParent(root.Transform, false);
        board.Transform.LocalRotation = Quaternion.Euler(40f, 0f, 0f);
        GameObject Line(string name, float y, int size, Color color)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(board.Transform, false);
            go.Transform.LocalPosition = new Vector3(0f, y, 0f);
            TextMesh text = go.AddComponent<TextMesh>();
            text.FontSize = size;
            text.CharacterSize = 0.45f;
            text.Anchor = TextAnchor.LowerCenter;
            text.Alignment = TextAlignment.Center;
            text.Color = color;
            return go;
        }
        helper.m_state = Line("state", 4.6f, 40, new Color(1f, 0.95f, 0.6f));
        helper.m_FCP = Line("position", 3.1f, 22, Color.white);
        helper.m_NCP = Line("new_position", 2.0f, 22, new Color(0.7f, 0.9f, 1f));
        helper.m_NFTP = Line("target", 0.9f, 22, new Color(1f, 0.7f, 0.6f));
        helper.m_CNCDirArrow = Arrow(root, "to_new_position", new Vector3(-3f, 0f, 0f), new Color(0.4f, 0.8f, 1f));
        helper.m_CNTDirArrow = Arrow(root, "to_target", new Vector3(0f, 0f, 0f), new Color(1f, 0.5f, 0.3f));
        helper.m_CNTNDirArrow = Arrow(root, "new_position_to_target", new Vector3(3f, 0f, 0f), new Color(1f, 0.85f, 0.3f));
        return root;
    }

    private static GameObject Arrow(GameObject root, string name, Vector3 at, Color color)
    {
        var material = new Material(Shader.Find(Shader.UnlitName)!) { Name = "demo_debug_arrow", Color = color };
        var arrow = new GameObject(name);
        arrow.Transform.SetParent(root.Transform, false);
        arrow.Transform.LocalPosition = at + new Vector3(0f, -2f, 0f);
        foreach (var (part, y, size) in new[] { ("shaft", 0.9f, new Vector3(0.16f, 1.8f, 0.16f)), ("tip", 1.95f, new Vector3(0.5f, 0.4f, 0.5f)) })
        {
            GameObject box = GameObject.CreatePrimitiveCube(part);
            if (box.GetComponent<BoxCollider>() is { } collider) EngineObject.DestroyImmediate(collider);
            box.Transform.SetParent(arrow.Transform, false);
            box.Transform.LocalPosition = new Vector3(0f, y, 0f);
            box.Transform.LocalScale = size;
            if (box.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = material;
        }
        return arrow;
    }

    /// <summary>Puts the display over the formation and shows its state, its position, the start and the target of its march.</summary>
    public static void ShowDebug(GameObject display, Formation formation)
    {
        if (display is not { IsDestroyed: false } || formation is not { IsDestroyed: false }) return;
        Vector3 p = formation.Transform.Position;
        display.Transform.Position = p + new Vector3(0f, 9f, 0f);
        display.GetComponent<FormationDebugHelper>()?.UpdateDebugData(
            (int)formation.m_formation_state, new Vector2(p.x, p.z), formation.m_start_pos, formation.m_target_pos);
    }
}
