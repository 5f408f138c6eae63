using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.UI;

/// <summary>On an entry template: hands the entry's tagged widgets (its <see cref="DataService"/>s) to the list.</summary>
public sealed class ListViewItemExport : Behaviour
{
    public DataService[] exportItems = [];
    public bool isExport;

    private ListViewItemExport() { }

    /// <summary>
    /// Every data service in the object and its children, inactive ones included: collected on the first call and kept;
    /// later calls return the same array.
    /// </summary>
    [ScriptVisible]
    public DataService[] Export()
    {
        if (!isExport)
        {
            exportItems = GetComponentsInChildren<DataService>(includeInactive: true);
            isExport = true;
        }
        return exportItems;
    }
}
