using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// A tagged widget inside an entry template: values the scripts read (all texts "nil" and numbers 0 until set on the
/// object), and the receiver of clip-animation events of the entry, which it passes to the scripts' event dispatcher.
/// <see cref="ClickSoundName"/> and <see cref="ClickSoundDisplayName"/> describe the click sounds that
/// <see cref="ClickSoundIndex"/> selects (the scripts and the editor read them; nothing here does).
/// </summary>
public sealed class DataService : Behaviour
{
    /// <summary>Event ids sent to "EventDispatcher"."DisPatchEvent".</summary>
    public const int EventAnimation = 20001, EventMoveIn = 20002, EventMoveOut = 20003;

    /// <summary>Keys of the event table: the tag, and the component's scene object.</summary>
    public const string TagKey = "AnimationTag", ObjectKey = "gameObject";

    [ScriptVisible] public string Tag = "nil";
    [ScriptVisible] public int BindType;
    [ScriptVisible] public string BindText = "nil";
    [ScriptVisible] public string BindData = "nil";
    [ScriptVisible] public string TextHandleOpt = "nil";
    [ScriptVisible] public string ClickEvent = "nil";
    [ScriptVisible] public string ActionData = "nil";
    [ScriptVisible] public int ClickSoundIndex;

    private static readonly string[] SharedNames =
    [
        "sfx_button_click_normal", "sfx_button_click_confirm", "sfx_button_click_heavy", "sfx_button_click_excited",
        "sfx_button_click_attack", "sfx_button_click_building", "sfx_button_click_stone", "sfx_button_cancel_normal",
        "sfx_button_back_normal", "sfx_button_back_long", "sfx_button_back_heavy", "sfx_button_close_normal",
        "sfx_button_close_light", "sfx_button_close_heavy", "sfx_button_pop_normal", "sfx_button_pop_close",
        "sfx_button_switch_normal", "sfx_button_switch_long", "sfx_button_switch_heavy", "sfx_warn_light",
        "sfx_warn_normal", "sfx_building_finished", "sfx_button_click_popup", "sfx_button_switch_off",
        "sfx_button_switch_on", "sfx_button_click_light", "sfx_button_click_entergame", "sfx_button_click_paper",
        "sfx_sheet_slide_heavy", "sfx_button_click_cartoon", "sfx_button_switch_light", "sfx_button_cancel_light",
        "sfx_slide_loop",
    ];

    /// <summary>The click sounds by <see cref="ClickSoundIndex"/> (42 names).</summary>
    [ScriptVisible]
    public static readonly string[] ClickSoundName =
    [
        "sfx_none", "sfx_button_click_normal", "sfx_button_click_confirm", "sfx_button_click_cancel", "sfx_button_click_back",
        "sfx_button_click_attack", "sfx_button_click_recall", "sfx_button_open_page", "sfx_button_close_page",
        .. SharedNames,
    ];

    /// <summary>What the editor shows for each click sound (42 texts).</summary>
    [ScriptVisible]
    public static readonly string[] ClickSoundDisplayName =
    [
        "无", "普通", "确认", "取消", "返回", "攻击", "召回", "打开页面", "关闭页面",
        .. SharedNames,
    ];

    private DataService() { }

    /// <summary>A clip event with a tag text: event 20001 with that tag.</summary>
    public void AnimationEvent(string tag) => SendEventToLua(EventAnimation, tag);

    /// <summary>A clip event: event 20002 with the component's tag.</summary>
    public void AnimationMoveIn() => SendEventToLua(EventMoveIn, Tag);

    /// <summary>A clip event: event 20003 with the component's tag.</summary>
    public void AnimationMoveOut() => SendEventToLua(EventMoveOut, Tag);

    /// <summary>
    /// Calls EventDispatcher:DisPatchEvent(id, { AnimationTag = tag, gameObject = this object }). Without a script host
    /// it writes the warning "LuaSvr is null!"; without the dispatcher's table or function it does nothing.
    /// </summary>
    public void SendEventToLua(int id, string? tag)
    {
        ScriptHost? host = GameRoot.GetLuaSvr();
        if (host is null)
        {
            Common.LogWarning("LuaSvr is null!");
            return;
        }
        LuaState? state = host.State;
        if (state is null) return;
        using LuaTable? dispatcher = state.GetGlobal<LuaValue>(Common.EventDispatcherTable) is { Type: LuaType.Table } v ? v.AsTable() : null;
        if (dispatcher is null) return;
        using LuaFunction? fn = dispatcher.GetValue(Common.EventDispatchFunction) is { Type: LuaType.Function } f ? f.AsFunction() : null;
        if (fn is null) return;
        using LuaTable data = state.NewTable();
        data.Set(TagKey, tag);
        data.Set(ObjectKey, (object)GameObject);
        fn.Invoke(dispatcher, (double)id, data);
    }
}
