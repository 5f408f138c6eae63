using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// The configuration the system reads from the scripts' tables under the global table "GameDatas": the
/// generic table lookup here; the formation layout tables are read in the formation part of this class.
/// One instance, made by the static constructor.
/// </summary>
public sealed partial class VarnGameDatas
{
    /// <summary>The global table that holds the configuration tables.</summary>
    public const string GameDatasPrefix = "GameDatas.";

    public static readonly VarnGameDatas m_instance;

    static VarnGameDatas()
    {
        m_instance = new VarnGameDatas();
    }

    private VarnGameDatas() { }

    [ScriptVisible]
    public static VarnGameDatas GetInstance() => m_instance;

    /// <summary>
    /// The table at "GameDatas." + <paramref name="table_name"/> in the current script host's state; null when
    /// the last piece is absent. Fails when there is no script host or no "GameDatas" table.
    /// </summary>
    public LuaTable? GetGameDataTable(string table_name)
    {
        ArgumentNullException.ThrowIfNull(table_name);
        var host = GameRoot.GetLuaSvrStatic()
            ?? throw new InvalidOperationException("There is no script host yet: the game has not started.");
        return host.State.GetTable(GameDatasPrefix + table_name);
    }
}
