/*
 * Boots a small Lua main script in a GameHarness and follows a text from C# through
 * SVESDKUtils.callbackqueue to the script's OnNativeMessage. The queue and Unit.s_isPutDebugLog
 * are static and outlive a single game, so the constructor and Dispose reset them; without that, a
 * test's outcome would depend on which ran before it.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>The figures' error-tracking message reaches the scripts through the SDK bridge's queue, once per process.</summary>
public sealed class ErrorTrackingTests : IDisposable
{
    /// <summary>
    /// The queue is drained by the script's own Update, so a text arrives after a frame has run and
    /// not at the moment it is sent.
    /// </summary>
    private const string Main = """
        messages = {}
        function Update(dt) SVESDKUtils.Update() end
        function OnNativeMessage(json) messages[#messages + 1] = json end
        """;

    public ErrorTrackingTests() => Unit.s_isPutDebugLog = false;

    public void Dispose()
    {
        Unit.s_isPutDebugLog = false;
        lock (SVESDKUtils.callbackqueue) SVESDKUtils.callbackqueue.Clear();
    }

    /// <summary>
    /// Builds a figure with sprites for 3 states × 5 directions but no slot to chase, then orders
    /// it to chase. Its name ends up in the message key.
    /// </summary>
    private static Unit SlotlessChaser(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<TextureSheetAnimation>();
        Sprite frame = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0f));
        anim.m_state = Enumerable.Range(0, 3).Select(_ => new SpriteStateGroup
        {
            m_direction = Enumerable.Range(0, 5).Select(_ => new SpriteGroup { m_sprite_array = [frame] }).ToArray(),
        }).ToArray();
        var unit = go.AddComponent<Unit>();
        unit.ChangeMoveState((int)UnitBase.MOVE_STATE.CHASE, false, 0f, 1f);
        return unit;
    }

    [Fact]
    public void A_chasing_figure_without_a_slot_sends_one_text_to_the_scripts_in_the_whole_process()
    {
        using var game = new GameHarness(Main);
        game.Boot();
        game.Run(2);
        SlotlessChaser("lost \"one\"");
        SlotlessChaser("other");
        game.Run(3);
        Varn.Lua.LuaTable messages = (Varn.Lua.LuaTable)game.Global("messages")!;
        // Two figures qualify, but the first one sets the static flag and the second stays silent.
        Assert.Equal(1, messages.Length);
        // The quotes in the figure's name must arrive escaped, or the text would not be valid
        // JSON.
        Assert.Equal("{\"MSG_ID\":\"CSError_Track_Record_KEY\",\"RecodeKey\":\"ChaseModeOriginSpriteDir11_lost \\\"one\\\"\"}", messages.GetString(1));

        game.Restart();                 // the flag stays set across restarts
        SlotlessChaser("third");
        game.Run(3);
        Assert.True(Unit.s_isPutDebugLog);
        // The restarted script begins with a new messages table, so zero means that the third
        // figure sent nothing.
        Assert.Equal(0, ((Varn.Lua.LuaTable)game.Global("messages")!).Length);
    }

    [Fact]
    public void The_queue_passes_its_texts_oldest_first_and_nothing_when_empty()
    {
        using var game = new GameHarness(Main);
        game.Boot();
        game.Run(2);
        SVESDKUtils.SendJsonMessageToLua("{\"n\":1}");
        SVESDKUtils.SendJsonMessageToLua("{\"n\":2}");
        game.Run(1);
        var messages = (Varn.Lua.LuaTable)game.Global("messages")!;
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}" }, new[] { messages.GetString(1), messages.GetString(2) });
        // Further frames must not deliver the same texts again.
        game.Run(2);
        Assert.Equal(2, ((Varn.Lua.LuaTable)game.Global("messages")!).Length);
    }
}
