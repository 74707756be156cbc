/*
 * Checks the path from window events to the game in two ways. The first class queues presses and
 * releases in WindowEvents, drains them into the host's input and steps the host to see what the
 * game made of them. The second plays a battle under an InputRecorder, feeds the recording to a
 * fresh host and compares the two event logs. Input must be drained or fed before the step that is
 * to see it. The scenes lean on static state, so the helpers that open a battle reset it first.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Desktop.Tests;

/// <summary>The desktop input layer hands every press and release to the game, however quickly they follow each other.</summary>
public class WindowEventTests
{
    // A 540 × 960 play area letterboxed 100 pixels from the left of the window.
    private static readonly Vector2 Origin = new(100, 0);

    /// <summary>
    /// Builds a seeded host and opens a scene in it. The level manager, scene parameters and
    /// autoplay flag are static and would carry over from an earlier test, so they are cleared
    /// before the scene opens. The screen size is set first too, so that the scene is built for 540
    /// × 960.
    /// </summary>
    private static GameHost Open(string scene, Dictionary<string, string>? parameters = null)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        LevelManager.Reset();
        Scenes.parameters = null;
        GameSetup.Autoplay = false;
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, scene, parameters));
        // Opening only requests the scene; the frames run here build it and let its components
        // start.
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void Escape_on_the_demo_screen_opened_first_goes_to_the_main_menu()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        host.Prefs.SetString("userName", "Tester");
        HostDemoScene.Register(host);
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, HostDemoScene.Name, null));
        host.RunFrames(2);
        // The press is seen in the first of the next two frames, and the second leaves room for
        // the scene change it asks for.
        host.Input.PressKey(Key.Escape);
        host.RunFrames(2);
        Assert.Equal(SceneNames.MainMenuScene, host.Scenes.CurrentScene);
    }

    [Theory]
    [InlineData(1, false)] // press and release within one frame: one click
    [InlineData(3, false)] // three clicks within one frame: three
    [InlineData(1, true)]  // press in one frame, release in the next: one
    public void Every_click_on_a_button_registers_once(int clicks, bool acrossFrames)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        HostDemoScene.Register(host);
        host.Scenes.Load(HostDemoScene.Name);
        host.RunFrames(2);
        // The demo screen's counting button, in window pixels.
        var button = Origin + host.Find("Counter")!.GetComponent<RectTransform>()!.GetScreenRect().center;
        var events = new WindowEvents();
        for (var i = 0; i < clicks; i++)
        {
            events.Button(true, button);
            // Draining and stepping here puts the press in a frame of its own, and the release
            // follows in the next one. Without this, all presses and releases stay queued and
            // reach the input in one drain.
            if (acrossFrames)
            {
                events.Drain(host.Input, Origin);
                host.Step();
            }
            events.Button(false, button);
        }
        events.Drain(host.Input, Origin);
        host.RunFrames(2);
        // The log proves how often the handler ran and the label proves what the player sees. With
        // three clicks in one frame, there must be three log lines and the text must read "Clicks:
        // 3".
        Assert.Equal(clicks, host.Log.Lines.Count(l => l.Text.StartsWith("demo button clicks:", StringComparison.Ordinal)));
        Assert.Equal($"Clicks: {clicks}", host.Find("Counter")!.Find("Label")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_press_and_release_on_the_box_within_one_frame_launches_the_ball()
    {
        var host = Open(GameScene.SceneName, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" });
        // A ball can be launched only once play has begun, so the host runs until then, for 600
        // frames at most.
        Assert.True(host.RunUntil(() => GameScene.isPlaying, 600));
        var events = new WindowEvents();
        // The aim is a world point projected to play area pixels; adding the origin turns it into
        // the window position a real pointer would have.
        var wall = host.MainCamera!.WorldToScreenPoint(new Vector3(0, 50, 0));
        events.Button(true, Origin + new Vector2(wall.X, wall.Y));
        events.Button(false, Origin + new Vector2(wall.X, wall.Y));
        events.Drain(host.Input, Origin);
        // One step must be enough: the press and the release are both handled in this frame and
        // leave exactly one marble.
        host.Step();
        Assert.Single(GameScene.Instance!.marbles);
    }

    [Fact]
    public void Key_presses_between_two_frames_are_all_kept_and_repeats_only_for_editing_keys()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        var events = new WindowEvents();
        // The queue holds Backspace pressed, released, pressed and repeated, then Escape pressed
        // and repeated, then V with Control and V without. All of it is drained at once, as if it
        // had happened between two frames.
        events.KeyEvent(WindowEvents.KeyBackspace, WindowEvents.ActionPress, 0);
        events.KeyEvent(WindowEvents.KeyBackspace, WindowEvents.ActionRelease, 0);
        events.KeyEvent(WindowEvents.KeyBackspace, WindowEvents.ActionPress, 0);
        events.KeyEvent(WindowEvents.KeyBackspace, WindowEvents.ActionRepeat, 0);
        events.KeyEvent(WindowEvents.KeyEscape, WindowEvents.ActionPress, 0);
        events.KeyEvent(WindowEvents.KeyEscape, WindowEvents.ActionRepeat, 0);
        events.KeyEvent(WindowEvents.KeyV, WindowEvents.ActionPress, WindowEvents.ModControl);
        events.KeyEvent(WindowEvents.KeyV, WindowEvents.ActionPress, 0);
        events.Drain(host.Input, Vector2.Zero);
        host.Step();
        // Two presses and one repeat give three Backspaces. The Escape repeat is dropped, V with
        // Control becomes Paste, and V alone adds no key. The order is that of the events.
        Assert.Equal([Key.Backspace, Key.Backspace, Key.Backspace, Key.Escape, Key.Paste], host.Input.KeysThisFrame);
        host.Step();
        // Keys last for one frame, so a second step with nothing drained finds the list empty.
        Assert.Empty(host.Input.KeysThisFrame);
    }
}

/// <summary>A game recorded with --record replays from the recording, pauses and focus changes included.</summary>
public class RecordReplayTests
{
    /// <summary>
    /// Opens the same battle for the live run and the replay. Seed, screen size, parameters and
    /// cleared static state must be equal in both, or the logs could differ for reasons other than
    /// the input. No frame is run here, so frame 0 of the caller's loop is the first.
    /// </summary>
    private static GameHost Battle()
    {
        var host = new GameHost(new HostOptions { Seed = 5 });
        LevelManager.Reset();
        Scenes.parameters = null;
        GameSetup.Autoplay = false;
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, GameScene.SceneName, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" }));
        return host;
    }

    /// <summary>
    /// The event lines are reached through a static member, so the host whose log is wanted is made
    /// current before they are read. They are turned into text at once, which lets the live log be
    /// kept and compared after the replay host has taken over.
    /// </summary>
    private static List<string> Log(GameHost host)
    {
        GameHost.Current = host;
        return GameEvents.Lines.Select(e => e.ToJsonString()).ToList();
    }

    [Fact]
    public void A_recorded_battle_with_a_pause_and_a_lost_focus_replays_to_the_same_event_log()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quellbrook-record-{Guid.NewGuid():N}.jsonl");
        try
        {
            var live = Battle();
            var wall = Vector2.Zero;
            // The recorder must be disposed before the file is loaded, so the live run stays
            // inside this block and the replay starts after it.
            using (new InputRecorder(live, path))
            {
                for (var frame = 0; frame < 900; frame++)
                {
                    // The camera is there only after the scene has been built, so the aim is
                    // worked out at frame 2 and kept for the three later clicks.
                    if (frame == 2)
                    {
                        var p = live.MainCamera!.WorldToScreenPoint(new System.Numerics.Vector3(-20, 60, 0));
                        wall = new Vector2(p.X, p.Y);
                    }
                    // Balls are aimed at frames 120, 400 and 700: before the pauses, soon after
                    // the resume click at 380, and well into the play that follows.
                    if (frame is 120 or 400 or 700)
                        live.Input.Click(wall);
                    if (frame == 150)
                        live.Input.PressKey(Key.Escape);
                    if (frame == 210)
                        live.Input.PressKey(Key.Escape);
                    // Focus is lost at frame 300 and returns at 320, but the resume button is
                    // still clicked at 380, and it must exist by then for the lookup to succeed.
                    if (frame == 300)
                        live.SetApplicationFocus(false);
                    if (frame == 320)
                        live.SetApplicationFocus(true);
                    if (frame == 380)
                        live.Input.Click(live.Find("btn_resume")!.GetComponent<RectTransform>()!.GetScreenRect().center);
                    live.Step();
                }
            }
            var recorded = Log(live);
            // Two logs without a pause or a launch could match and prove little, so the live log
            // must contain both.
            Assert.Contains(recorded, l => l.Contains("battle_paused"));
            Assert.Contains(recorded, l => l.Contains("ball_launched"));

            var replay = Battle();
            var script = ScriptedInput.Load(path);
            for (var frame = 0; frame < 900; frame++)
            {
                // Input is fed before the step, as in the live loop, and with the same frame
                // numbers from 0 to 899. Feeding after the step would shift it by one frame.
                script.Feed(frame, replay);
                replay.Step();
            }
            Assert.Equal(recorded, Log(replay));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
