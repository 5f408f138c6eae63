/*
 * Runs the controls panel once without a window and checks a single line of numbers printed by the
 * probe. The probe acts on even frames from 20 to 28 and measures two frames after each action,
 * which gives the panel time to react before the result is read. The chat's line count and height
 * at frame 20 are the base for all later comparisons.
 */
using System.Globalization;

namespace Varn.App.Tests;

/// <summary>
/// The demo's controls panel (F7) run headless with the demo's own scripts and content, beside a probe that scrolls the
/// mail list, opens the native input box on the chat field, types, switches to the password field and closes it.
/// </summary>
public sealed class DemoControlsTests
{
    /// <summary>
    /// lines() counts by asking for items from 0 until one is nil. Yes-or-no results are written as
    /// 1 or 0, because the test reads all values as integers.
    /// </summary>
    const string ProbeScript = """
        DEMO_CONTROLS_PANEL = true
        local Probe = {}
        local out = {}
        local function put(k, v) out[#out + 1] = k .. " " .. tostring(v) end
        local function live()
          local n = 0
          local c = GameObject.Find("MailList").Transform:Find("Content")
          for i = 0, c.ChildCount - 1 do if c:GetChild(i).GameObject.ActiveSelf then n = n + 1 end end
          return n
        end
        local function chat() return GameObject.Find("ChatList"):GetComponent("ScrollView") end
        local function lines()
          local n = 0
          while chat():GetItemByIndex(n) ~= nil do n = n + 1 end
          return n
        end
        function Probe.Update(frame)
          if frame == 20 then
            put("start", live())
            put("height", math.floor(chat():GetPanelHeight()))
            put("lines", lines())
            GameObject.Find("MailList"):GetComponent("ListView"):ScrollList2IdxImmediate(9000)
          elseif frame == 22 then
            put("far", live())
            DemoControls.Press(GameObject.Find("ChatInput"))
          elseif frame == 24 then
            put("open", DemoControls.IsInputBoxOpen() and 1 or 0)
            put("shrunk", math.floor(chat():GetPanelHeight()))
            DemoControls.TypeIntoInputBox("hello there")
            DemoControls.Press(GameObject.Find("PasswordField"))
          elseif frame == 26 then
            put("sent", lines())
            DemoControls.TypeIntoInputBox("hunter2")
            DemoControls.PressKeyInInputBox("Return")
          elseif frame == 28 then
            put("closed", DemoControls.IsInputBoxOpen() and 1 or 0)
            put("restored", math.floor(chat():GetPanelHeight()))
            put("after", lines())
            put("typed", GameObject.Find("ChatInput"):GetComponent("InputField").Text == "" and 1 or 0)
            print("probe: " .. table.concat(out, " "))
          end
        end
        return Probe
        """;

    [Fact]
    public void The_panel_keeps_few_entry_objects_follows_the_native_box_and_sends_what_was_typed()
    {
        using var game = DemoRun.Game(ProbeScript);
        // The line is printed at frame 28, so the run must last at least that long.
        AppProcess.Result r = DemoRun.Run(game, "--headless", "--frames", "32");
        Dictionary<string, int> v = DemoRun.Probe(r).Ints();

        Assert.InRange(v["start"], 4, 20);       // of 10,000 entries, only those near the view
        // Read two frames after the jump to entry 9000: the number of active entries stays small
        // however far the list is scrolled.
        Assert.InRange(v["far"], 4, 20);
        Assert.Equal(1, v["open"]);
        Assert.True(v["shrunk"] < v["height"], $"the chat list makes room for the keyboard: {v["shrunk"]} of {v["height"]}");
        Assert.Equal(v["lines"] + 1, v["sent"]); // the chat line went out when the password box replaced its box
        Assert.Equal(0, v["closed"]);
        Assert.Equal(v["height"], v["restored"]);
        // Confirming the password box adds one more line to the chat, on top of the one sent when
        // the boxes changed.
        Assert.Equal(v["lines"] + 2, v["after"]);
        // 1 means that the chat field is empty again after its text was sent.
        Assert.Equal(1, v["typed"]);
        // The text typed into the password field must not appear in either output stream, even
        // though sending it added a chat line.
        Assert.DoesNotContain("hunter2", r.Stdout + r.Stderr);
        Assert.DoesNotContain("could not be made", r.Stdout + r.Stderr);
        Assert.DoesNotContain("[Error]", r.Stderr);
    }
}
