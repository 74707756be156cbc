using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Profile;

/// <summary>Short messages to the player: queued, then shown 0.1 s later as panels on the open screen's "Canvas".</summary>
public sealed class Toasts
{
    private readonly Component _owner;

    public Toasts(Component owner)
    {
        _owner = owner;
    }

    public List<GameManager.ToastInfo> _toasts = new();

    /// <summary>Queues a toast; the owner's timed call <paramref name="show"/> shows it about 0.1 seconds later.</summary>
    public void Toast(string title, string desc, string show)
    {
        _toasts.Add(new GameManager.ToastInfo(title, desc));
        _owner.Host.Log.Info($"toast: {title}: {desc}");
        _owner.Invoke(show, 0.1f);
    }

    /// <summary>Shows the oldest queued toast.</summary>
    public void ShowNext()
    {
        if (_toasts.Count == 0)
            return;
        var host = _owner.Host;
        var toast = _toasts[0];
        _toasts.RemoveAt(0);
        var canvas = host.Find("Canvas");
        if (canvas == null)
        {
            host.Log.Warn($"toast '{toast.title}' not shown: the screen has no Canvas");
            return;
        }
        var panel = host.Instantiate(ToastPanel.Prefab, canvas);
        panel.LocalPosition = System.Numerics.Vector3.Zero;
        var bg = panel.Find("Popup_bg");
        if (bg != null)
        {
            Look.SetText(bg.Find("Text_title")!, toast.title);
            Look.SetText(bg.Find("Text_desc")!, toast.desc);
        }
    }
}
