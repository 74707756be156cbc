/*
 * Plays scenes through ScreenDriver and checks how toasts queued with GameManager.Toast turn into
 * ToastPanel objects under the canvas. A queued toast has no panel at first, so the tests queue,
 * let time run with Seconds, and then read the panels back through Panels and Title. The queue
 * itself, _toasts, is checked directly to show when it fills and empties.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class ToastTests
{
    private static List<ToastPanel> Panels(ScreenDriver screen) =>
        screen.Find("Canvas").Children.Select(c => c.GetComponent<ToastPanel>()).OfType<ToastPanel>().ToList();

    private static string Title(ToastPanel p) => Look.GetText(p.GameObject.Find("Popup_bg/Text_title")!);

    [Fact]
    public void Three_toasts_in_one_frame_appear_together_a_tenth_of_a_second_later_in_order_the_third_on_top()
    {
        var screen = new ScreenDriver(SceneNames.SettingScene, p => p.SetString("userName", "Mira"));
        var gm = GameManager.Instance!;
        gm.Toast("First", "one");
        gm.Toast("Second", "two");
        gm.Toast("Third", "three");
        // No time has run yet, so the three are still waiting in the queue.
        Assert.Equal(3, gm._toasts.Count);
        screen.Seconds(0.05);
        Assert.Empty(Panels(screen));
        // 0.05 s was too short; together with this step it is 0.12 s, just past the tenth of a
        // second.
        screen.Seconds(0.07);
        var panels = Panels(screen);
        Assert.Equal(["First", "Second", "Third"], panels.Select(Title));
        Assert.Empty(gm._toasts);
        // Later siblings are drawn over earlier ones.
        Assert.Equal(panels[2].GameObject, screen.Find("Canvas").Children[^1]);
        Assert.Equal("three", Look.GetText(panels[2].GameObject.Find("Popup_bg/Text_desc")!));

        // Each stays readable: stacked downwards, none over another.
        screen.Seconds(0.5);
        // y grows downwards, so a toast clears the one before when its top is at or below that
        // one's bottom edge.
        var rects = panels.Select(p => p.bg!.GetScreenRect()).ToList();
        for (var i = 1; i < rects.Count; i++)
            Assert.True(rects[i].y >= rects[i - 1].y + rects[i - 1].height, $"toast {i} overlaps the one before");
        Assert.All(panels, p => Assert.Equal(1f, p.group!.alpha, 3));
        // A raycast at the middle of the first toast hits nothing that belongs to it, so a toast
        // does not catch touches.
        Assert.Null(UiSystem.For(screen.Host).RaycastAll(rects[0].center).FirstOrDefault(g => g.GameObject.IsDescendantOf(panels[0].GameObject)));
    }

    [Fact]
    public void A_toast_stays_about_two_and_a_half_seconds_then_fades_and_goes()
    {
        var screen = new ScreenDriver(SceneNames.ItemShopScene, p => p.SetString("userName", "Mira"));
        GameManager.Instance!.Toast("Notice", "Saved.");
        screen.Seconds(0.2);
        var panel = Assert.Single(Panels(screen));
        // Counted from the queueing: still opaque at 2.7 s, partly faded at 3.0 s, gone at 3.3 s.
        screen.Seconds(2.5);
        Assert.True(panel.group!.alpha > 0.99f);
        screen.Seconds(0.3);
        Assert.InRange(panel.group.alpha, 0.01f, 0.99f);
        screen.Seconds(0.3);
        Assert.Empty(Panels(screen));

        // The next one takes the top place again.
        GameManager.Instance.Toast("Notice", "Again.");
        screen.Seconds(0.5);
        Assert.Equal(0, Assert.Single(Panels(screen)).slot);
    }

    [Fact]
    public void A_toast_queued_as_the_screen_changes_shows_on_the_next_screens_canvas()
    {
        var screen = new ScreenDriver(SceneNames.MainMenuScene, p => p.SetString("userName", "Mira"));
        GameManager.Instance!.Toast("Notice", "On the way.");
        // Pressed with no Seconds call after the toast, so the delay has to run out across the
        // scene change.
        screen.Press("btn_shop");
        screen.Seconds(0.2);
        Assert.Equal(SceneNames.ItemShopScene, screen.Scene);
        Assert.Equal("Notice", Title(Assert.Single(Panels(screen))));
    }
}
