/*
 * Scans the host's toast panels at the end of each frame and stores title and description, so
 * tests can compare Shown with the exact toasts they expect.
 */
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Online;

/// <summary>Notes every toast panel that appears on a host's screens, in order.</summary>
public sealed class ToastWatcher
{
    private readonly HashSet<ToastPanel> _seen = new();

    public ToastWatcher(GameHost host)
    {
        host.FrameEnded += () =>
        {
            foreach (var panel in host.FindAll<ToastPanel>())
            {
                // Add returns false for a panel already noted, so a toast that stays up for many
                // frames counts once.
                if (!_seen.Add(panel))
                    continue;
                var bg = panel.GameObject.Find("Popup_bg")!;
                Shown.Add((Look.GetText(bg.Find("Text_title")!), Look.GetText(bg.Find("Text_desc")!)));
            }
        };
    }

    public List<(string Title, string Desc)> Shown { get; } = new();
}
