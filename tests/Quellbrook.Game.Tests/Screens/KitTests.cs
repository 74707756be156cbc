/*
 * Tests the shared interface pieces on a small screen made for the purpose: scroll list, tab bar,
 * text prompt and toast. Open registers that screen, shows it on a headless host and steps one
 * frame, so that objects can be found by name and have a place on the screen. Each test then sends
 * pointer, wheel or text input and steps the host, since input and animation only take effect in a
 * frame. Waiting is therefore counted in frames, not in real time.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class KitTests
{
    /// <summary>A screen with a tab bar over a scroll list of 40 rows.</summary>
    private sealed class ListScreen : MenuScreen
    {
        public ScrollRect? scroll;
        public TabBar? tabs;
        public readonly List<int> tabEvents = new();

        protected override string Title => "List";

        protected override void Build()
        {
            tabs = TabBar.Create(Body, "Tabs", 1000, 120, "One", "Two", "Three");
            // Records each report, so a test can tell a repeated report from a single one.
            tabs.onTabChanged.AddListener(tabEvents.Add);
            var area = Widgets.Box(Body, "Area", 1000, 1200);
            // The rows alone come to 40 × 120 = 4,800 units in an area 1,200 high, which leaves
            // plenty to scroll.
            var content = Widgets.ScrollList(area, "List", out scroll);
            for (var i = 0; i < 40; i++)
                Widgets.Label(content, $"Row{i}", $"Row {i}", 0, 120);
        }
    }

    private static (GameHost Host, ListScreen Screen) Open()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        GameSetup.RegisterScenes(host);
        MenuScreen.Register<ListScreen>(host, "ListScreen");
        Assert.True(GameSetup.OpenFirstScene(host, "ListScreen", null));
        host.Step();
        return (host, host.Find("Canvas")!.GetComponent<ListScreen>()!);
    }

    private static Vector2 Centre(GameHost host, string name) => host.Find(name)!.GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>
    /// Grows as the list scrolls on towards its later rows.
    /// </summary>
    private static float ContentY(ListScreen screen) => screen.scroll!.content!.anchoredPosition.Y;

    [Fact]
    public void A_flick_keeps_the_list_gliding_after_release_until_it_slows_to_a_stop_inside_its_bounds()
    {
        var (host, screen) = Open();
        // The drag covers 4 × 60 = 240 units in four frames, and it is this speed that the list
        // carries on with after release.
        var start = Centre(host, "Row3");
        host.Input.Press(start);
        host.Step();
        // Screen y grows downwards: moving the pointer up scrolls the list on.
        for (var i = 1; i <= 4; i++)
        {
            host.Input.Move(start - new Vector2(0, 60 * i));
            host.Step();
        }
        host.Input.Release(start - new Vector2(0, 240));
        host.Step();
        // Read one frame after the release, so any further movement is glide and not the drag
        // itself.
        var atRelease = ContentY(screen);
        host.Step();
        host.Step();
        var glided = ContentY(screen);
        Assert.True(glided > atRelease + 1, $"no glide after release: {atRelease} -> {glided}");
        // 600 frames are ample time to slow down. One more frame must then change nothing, and a
        // normalized position from 0 to 1 means the list came to rest inside its ends.
        for (var i = 0; i < 600; i++)
            host.Step();
        var settled = ContentY(screen);
        host.Step();
        Assert.Equal(settled, ContentY(screen), 3);
        Assert.InRange(screen.scroll!.verticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_stops_at_the_end()
    {
        var (host, screen) = Open();
        var before = ContentY(screen);
        // A negative turn moves the list on, the same way as dragging the content up.
        host.Input.Wheel(Centre(host, "Row2"), -1);
        host.Step();
        Assert.True(ContentY(screen) > before);
        // Many more turns than the list needs; the extra ones must not push it past the end, where
        // the normalized position is 0.
        for (var i = 0; i < 200; i++)
        {
            host.Input.Wheel(Centre(host, "List"), -1);
            host.Step();
        }
        Assert.Equal(0f, screen.scroll!.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_pressed_tab_is_selected_and_reported_once()
    {
        var (host, screen) = Open();
        host.Input.Click(Centre(host, "tab_2"));
        host.Step();
        // The tab is already selected, so this click must not add a second 2 to the events. Tabs
        // count from 0, which makes tab_2 the one captioned "Three".
        host.Input.Click(Centre(host, "tab_2"));
        host.Step();
        Assert.Equal(2, screen.tabs!.Selected);
        Assert.Equal(new[] { 2 }, screen.tabEvents);
    }

    [Fact]
    public void A_prompt_hands_over_what_was_typed()
    {
        var (host, screen) = Open();
        string? answer = null;
        ModalPopup.Prompt(screen.Canvas, "Popup_name", "Name", "", "", t => answer = t);
        host.Step();
        // No click on the field comes first: the prompt takes typed text as soon as it is open.
        host.Input.TypeText("Ada");
        host.Step();
        host.Input.Click(Centre(host, "btn_confirm"));
        host.Step();
        host.Step();
        Assert.Equal("Ada", answer);
        Assert.Null(ModalPopup.Top(host));
    }

    [Fact]
    public void A_toast_shows_on_the_canvas_and_leaves_by_itself()
    {
        var (host, _) = Open();
        GameManager.Instance!.Toast("Notice", "Saved.");
        host.Step();
        // The toast is queued and not yet on the canvas after one frame; ten frames later it must
        // be.
        Assert.Null(host.Find("Canvas")!.GetComponentInChildren<ToastPanel>());
        for (var i = 0; i < 10; i++)
            host.Step();
        var panel = host.Find("Canvas")!.GetComponentInChildren<ToastPanel>();
        Assert.NotNull(panel);
        Assert.Equal("Notice", panel.GameObject.Find("Popup_bg")!.Find("Text_title")!.GetComponentInChildren<Text>()!.text);
        // After another 240 frames the panel must be gone without any press, and the queue must be
        // empty too.
        for (var i = 0; i < 60 * 4; i++)
            host.Step();
        Assert.Null(host.Find("Canvas")!.GetComponentInChildren<ToastPanel>());
        Assert.Empty(GameManager.Instance._toasts);
    }
}
