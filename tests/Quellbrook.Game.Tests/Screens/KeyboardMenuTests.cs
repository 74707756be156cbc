/*
 * Drives screens through key presses and checks where UiSystem puts the focus. Most tests open the
 * settings screen, press Tab once to get a first focus, then move with Tab or the arrows and press
 * with Enter or Space. They also cover what ends or limits the focus: an open popup, a mouse press
 * and a battle, where the same keys steer the pointer. The expected order of controls is that of
 * the settings screen, so moving a control there changes these tests.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

/// <summary>The screens worked from the keyboard alone: the focus moves over what a click could reach, Enter presses it.</summary>
public class KeyboardMenuTests
{
    private static ScreenDriver Settings(string? data = null) =>
        new(SceneNames.SettingScene, prefs => prefs.SetString("userName", "Mira"), dataDirectory: data);

    /// <summary>
    /// Null while nothing has the focus, as before the first Tab or after a mouse press.
    /// </summary>
    private static Selectable? Focused(ScreenDriver s) => UiSystem.For(s.Host).FocusedSelectable;

    /// <summary>Presses <paramref name="key"/> until the focus is on <paramref name="wanted"/>; a few dozen presses at most.</summary>
    private static void FocusBy(ScreenDriver s, Key key, Func<Selectable?, bool> wanted)
    {
        // The focus is tested before each press, so no key is sent if it is already there. After
        // 80 presses the loop gives up and the assertion names where the focus got stuck.
        for (var i = 0; i < 80 && !wanted(Focused(s)); i++)
            s.Key(key);
        Assert.True(wanted(Focused(s)), $"{key} never reached it; the focus is on {Focused(s)?.GameObject.Name ?? "nothing"}");
    }

    [Fact]
    public void Tab_visits_every_button_of_the_settings_once_and_comes_round_again()
    {
        var screen = Settings();
        var ui = UiSystem.For(screen.Host);
        var all = ui.Focusable();
        Assert.Contains(all, s => s.GameObject.Name == "btn_back");
        Assert.Contains(all, s => s.GameObject.Name == "switch_BGM");
        var seen = new List<Selectable>();
        for (var i = 0; i < all.Count; i++)
        {
            screen.Key(Key.Tab);
            seen.Add(Focused(screen)!);
        }
        // As many presses as there are focusable controls, with no repeat, means none was left
        // out.
        Assert.Equal(all.Count, seen.Distinct().Count());
        // The next Tab wraps from the last control to the first, and BackTab wraps the other way.
        screen.Key(Key.Tab);
        Assert.Same(seen[0], Focused(screen));
        screen.Key(Key.BackTab);
        Assert.Same(seen[^1], Focused(screen));
    }

    [Fact]
    public void Down_walks_the_switches_in_order_and_Enter_flips_the_focused_one()
    {
        var screen = Settings();
        var settings = SettingScene.Instance!;
        // Gives the arrows a control to start from.
        screen.Key(Key.Tab);
        FocusBy(screen, Key.Down, f => f?.GameObject.Name == "switch_BGM");
        // One step up and back down fixes the neighbours: name button, music switch, music slider,
        // sound switch.
        screen.Key(Key.Up);
        Assert.Equal("btn_edit_name", Focused(screen)!.GameObject.Name);
        screen.Key(Key.Down);
        Assert.Equal("switch_BGM", Focused(screen)!.GameObject.Name);
        screen.Key(Key.Down);
        Assert.Same(settings.bgmVolume!.slider, Focused(screen));
        screen.Key(Key.Down);
        Assert.Equal("switch_Sound", Focused(screen)!.GameObject.Name);
        // Enter turns the sound off and Space turns it on again, so both keys flip the switch and
        // the setting ends as it began.
        screen.Key(Key.Enter);
        Assert.False(BGMManager.playSound);
        screen.Key(Key.Space);
        Assert.True(BGMManager.playSound);
        // Two steps, because the music slider lies between the two switches.
        screen.Key(Key.Up);
        screen.Key(Key.Up);
        Assert.Equal("switch_BGM", Focused(screen)!.GameObject.Name);
    }

    [Fact]
    public void Behind_an_open_popup_nothing_takes_the_focus_and_Enter_on_a_flag_chooses_it()
    {
        var screen = Settings();
        var settings = SettingScene.Instance!;
        screen.Press("btn_country");
        var focusable = UiSystem.For(screen.Host).Focusable();
        // Controls of the settings behind the popup have another parent or none, so finding even
        // one of them here fails.
        Assert.All(focusable, s => Assert.True(s.GameObject.GetComponentInParent<ModalPopup>() == settings.country_popup));
        // The last flag lies below the list's view: taking the focus scrolls it in.
        var last = settings.flagGrid!.buttons[^1];
        FocusBy(screen, Key.Tab, f => f == last);
        var view = last.GameObject.GetComponentInParent<ScrollRect>()!.viewport!.GetScreenRect();
        Assert.True(view.Contains(last.GetComponent<RectTransform>()!.GetScreenRect().center));
        // The flag buttons stand in the order of AssetPaths.FlagCodes, so the last button must
        // choose the last code.
        screen.Key(Key.Enter);
        Assert.Equal(AssetPaths.FlagCodes[^1], GameManager.Instance!.user_country);
    }

    [Fact]
    public void Enter_on_the_focused_back_button_leaves_and_a_mouse_press_takes_the_ring_away()
    {
        var screen = Settings();
        screen.Key(Key.Tab);
        Assert.NotNull(Focused(screen));
        // The ring is not an object of its own to look up; it is recognised by its colour among
        // the draw commands.
        Assert.Contains(UiSystem.For(screen.Host).BuildDrawList(), c => c.Color == UiSystem.FocusRingColor);
        screen.Press(SettingScene.Instance!.switch_Sound!.GameObject);
        Assert.Null(Focused(screen));
        Assert.DoesNotContain(UiSystem.For(screen.Host).BuildDrawList(), c => c.Color == UiSystem.FocusRingColor);
        // The mouse press left no focus, so Tab has to start it anew before the search for the
        // back button.
        screen.Key(Key.Tab);
        FocusBy(screen, Key.Tab, f => f?.GameObject.Name == "btn_back");
        screen.Key(Key.Enter);
        Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
    }

    [Fact]
    public void In_a_battle_the_keys_steer_the_pointer_and_leave_the_focus_alone()
    {
        // Level state and scene parameters are static and outlive a host, so leftovers from an
        // earlier test are cleared before the battle opens.
        LevelManager.Reset();
        Scenes.parameters = null;
        var battle = new ScreenDriver(SceneNames.GameScene, parameters: new() { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" });
        Assert.True(battle.Host.Input.KeysSteerPointer);
        battle.Key(Key.Tab);
        battle.Key(Key.Right);
        Assert.Null(UiSystem.For(battle.Host).FocusedSelectable);
        // A fresh settings host must not steer the pointer by keys, or the arrows could not move
        // its focus.
        var menu = Settings();
        Assert.False(menu.Host.Input.KeysSteerPointer);
    }
}
