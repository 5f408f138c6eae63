/*
 * Disturbs restarts with damaged scenes, repeated requests and Lua callbacks left over from the
 * previous state. The tests boot a GameHarness, trigger the restart, and wait until the new
 * ScriptHost is in place before asserting. The restart counter carries over from one test to the
 * next, so it is compared with a count0 read beforehand. Some Lua texts have count0 written into
 * them, which lets one script act differently in the first state and in the state after the
 * restart.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.Core;

/// <summary>Restarts that go wrong, or are asked for more than once, still end in a ticking game.</summary>
public class RestartHardeningTests
{
    // A scene source of scene texts, registered by code so that it wins over the real scenes folder.
    private static void ReplaceScene(string name, string json)
    {
        // BuildScene runs when the scene is loaded, not here, so a damaged text fails in the
        // middle of the restart.
        var source = new TemplateSceneSource();
        source.Add(name, json);
        SceneManager.Register(name, () => source.BuildScene(name));
    }

    /// <summary>
    /// A restart loads "Restart" and then "default". The cases damage the first in three ways and
    /// the second in one, so a failure in either load is covered.
    /// </summary>
    [Theory]
    [InlineData("Restart", """{ "version": 1, "objects": [ { "name": """)]                      // cut off
    [InlineData("Restart", """{ "version": 1, "objects": [ { "name": "Restart" } ] }""")]       // no component
    [InlineData("Restart", """{ "version": 1, "objects": [ { "name": "R", "components": [ { "type": "No.Such.Type" } ] } ] }""")]
    [InlineData("default", """{ "version": 1, "objects": [ { "name": """)]
    public void ARestartWhoseSceneCannotLoad_IsLogged_AndStillBringsTheTickBack(string scene, string damaged)
    {
        using var game = new GameHarness(captureNativeLog: true);
        game.Boot();
        game.Run(2);
        int count0 = game.RestartCount;
        ScriptHost old = GameRoot.luaSvr!;
        // Replaced after Boot, so the first start still gets the intact scene.
        ReplaceScene(scene, damaged);

        Varn3dUtils.RestartGame();
        // Both conditions are needed: luaSvr may still be the old host or be null while the
        // restart runs, and the pattern excludes null before comparing.
        game.RunUntil(() => !GameRoot.IsRestartInProgress && GameRoot.luaSvr is { } h && h != old);
        game.Run(2);

        Assert.True(old.IsDisposed);
        // The counter rises by 3 per restart even when a scene fails to load, and the second round
        // below brings it to 6.
        Assert.Equal(count0 + 3, game.RestartCount);
        Assert.Equal(2.0, game.Global("updates"));
        Assert.Contains(game.NativeTexts, l => l.Contains($"The scene \"{scene}\""));
        Assert.NotNull(GameObject.FindComponent<GameRoot>());

        // And the next restart, with the scene still damaged, goes the same way.
        ScriptHost second = GameRoot.luaSvr!;
        Varn3dUtils.RestartGame();
        game.RunUntil(() => !GameRoot.IsRestartInProgress && GameRoot.luaSvr is { } h && h != second);
        Assert.Equal(count0 + 6, game.RestartCount);
    }

    [Fact]
    public void RestartRequestsMadeWhileARestartIsUnderWay_JoinIt()
    {
        // Read before the harness exists, because the number becomes part of the script text. With
        // $$ strings, double braces insert a value and single braces stay Lua.
        int count0 = Varn.Runtime.Platform.ExtHttp.GetInstance().m_restartcount;
        // The counter check is true in the first state only; without it the new state would
        // restart again at its own second update. The script asks twice in one update and leaves a
        // listener that asks a third time.
        using var game = new GameHarness($$"""
            Common.SetLogEnable(true)
            updates = 0
            function Update(dt)
              updates = updates + 1
              if updates == 2 and ExtHttp.GetInstance().m_restartcount == {{count0}} then
                Varn3dUtils.RestartGame()
                Varn3dUtils.RestartGame()
                Screen.add_SizeChanged(function() Varn3dUtils.RestartGame() end)
              end
            end
            """, captureNativeLog: true);
        game.Boot();
        game.Run(1);
        // Taken after the boot, so that only the scene loads of the restart are counted.
        int loads = SceneManager.LoadCount;
        ScriptHost old = GameRoot.luaSvr!;
        game.Run(2);
        Assert.True(GameRoot.IsRestartInProgress);
        Assert.False(old.IsDisposed);
        Screen.SetSize(1000, 700); // the old state's listener asks once more, from inside the event

        game.RunUntil(() => !GameRoot.IsRestartInProgress && GameRoot.luaSvr is { } h && h != old);
        game.Run(2);

        Assert.Equal(count0 + 3, game.RestartCount);
        Assert.Equal(loads + 2, SceneManager.LoadCount); // "Restart" and "default", once each
        // Three requests were made: the first starts the restart and the other two join it, one
        // log line each.
        Assert.Equal(2, game.NativeTexts.Count(l => l == Varn3dUtils.JoinedRestartLine));
        Assert.Equal(2.0, game.Global("updates"));
    }

    [Fact]
    public void ScriptListenersOnAnEngineEvent_OutliveNoRestart_AndAFailingOneIsLogged()
    {
        int count0 = Varn.Runtime.Platform.ExtHttp.GetInstance().m_restartcount;
        // The first state adds one listener. The state after the restart sees a higher counter and
        // adds two more, with the failing one placed between the two that count.
        using var game = new GameHarness($$"""
            sizes = 0
            Screen.add_SizeChanged(function() sizes = sizes + 1 end)
            if ExtHttp.GetInstance().m_restartcount > {{count0}} then
              Screen.add_SizeChanged(function() error("size listener boom") end)
              Screen.add_SizeChanged(function() sizes = sizes + 10 end)
            end
            function Update(dt) end
            """, captureNativeLog: true);
        game.Boot();
        game.Run(2);
        Screen.SetSize(1000, 700);
        Assert.Equal(1.0, game.Global("sizes"));

        game.Restart();
        Screen.SetSize(1100, 700); // as the window does when it is resized
        Screen.SetSize(1200, 700);
        game.State.DoString("Screen.SetSize(1300, 700)"); // and a script

        // In the new state one size change adds 1 + 10 = 11, and three changes give 33. The 10
        // arrives only if the listener after the failing one is still called.
        Assert.Equal(33.0, game.Global("sizes"));
        Assert.Equal(3, game.NativeTexts.Count(l => l.Contains("size listener boom")));
        // Such an exception would mean that a listener of the disposed state was still being
        // called.
        Assert.DoesNotContain(game.NativeTexts, l => l.Contains(nameof(ObjectDisposedException)));
    }

    [Fact]
    public void TheSpriteLoaderOfLinkTexts_OutlivesNoRestart_AndTheNewStateCanSetItAgain()
    {
        int count0 = Varn.Runtime.Platform.ExtHttp.GetInstance().m_restartcount;
        // Only the first state registers the emoji and the loader, so after the restart the emoji
        // is still known but no loader is set.
        using var game = new GameHarness($$"""
            loads = 0
            if ExtHttp.GetInstance().m_restartcount == {{count0}} then
              LinkImageText.AddEmojiData("1F600", "smile")
              LinkImageText.funLoadSprite = function(name) loads = loads + 1 return nil end
            end
            function Update(dt) end
            """, captureNativeLog: true);
        try
        {
            game.Boot();
            game.Run(2);
            game.Restart();

            // An emoji text built before the new scripts set a loader of their own: its images stay empty.
            Canvas canvas = UIBuilder.CreateCanvas("ChatCanvas");
            RectTransform rt = UIBuilder.CreateRect("chat", canvas.Transform, new Vector2(600f, 100f));
            var chat = rt.GameObject.AddComponent<LinkImageText>();
            chat.text = chat.ConvertToEmojiText("hi \U0001F600");
            game.Run(2);
            _ = chat.GetMesh();

            Image image = Assert.Single(chat.PooledImages);
            Assert.Null(image.Sprite);
            Assert.Null(LinkImageText.SpriteLoader);
            Assert.DoesNotContain(game.NativeTexts, l => l.Contains(nameof(ObjectDisposedException)));

            game.State.DoString("LinkImageText.funLoadSprite = function(name) loads = loads + 1 return nil end");
            chat.text = chat.ConvertToEmojiText("\U0001F600 again");
            game.Run(2);
            // The new state began with loads at 0, and the one emoji of the second text calls the
            // new loader once.
            Assert.Equal(1.0, game.Global("loads"));
        }
        finally
        {
            // The loader and the emoji table are static, so they are emptied even when an assert
            // fails.
            LinkImageText.funLoadSprite = null;
            LinkImageText.ClearEmojiData();
        }
    }
}
