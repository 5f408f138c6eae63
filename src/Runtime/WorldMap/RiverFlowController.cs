using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>Turns the flow of a river plane: the shader float "_FlowDirection" of its mesh renderer.</summary>
public sealed class RiverFlowController : Behaviour
{
    public const string FlowDirectionProperty = "_FlowDirection";

    /// <summary>The river plane (an object with a mesh renderer), set on the template.</summary>
    public GameObject? m_river_plane;

    /// <summary>Sets the flow direction (1 along the river's own direction, −1 against it) through a new property block.</summary>
    public void SetFlowDirection(float direction)
    {
        if (m_river_plane is null || m_river_plane.IsDestroyed) return;
        var renderer = m_river_plane.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var block = new MaterialPropertyBlock();
        block.SetFloat(FlowDirectionProperty, direction);
        renderer.SetPropertyBlock(block);
    }
}
