using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>Loading marks of a template for the scripts and tools to read; no behaviour of its own.</summary>
public sealed class PrefabTool : Behaviour
{
    public bool m_alwaysload;
    public int m_level = 1;
}
