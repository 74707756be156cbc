using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Profile;

// Short messages to the player: queued, then shown 0.1 s later as panels on the screen's "Canvas".
public partial class GameManager
{
    /// <summary>One queued message.</summary>
    public class ToastInfo
    {
        public string title;
        public string desc;

        public ToastInfo(string title, string desc)
        {
            this.title = title;
            this.desc = desc;
        }
    }

    public List<ToastInfo> _toasts = new();

    /// <summary>Queues a toast; it appears about 0.1 seconds later on the open screen.</summary>
    public void Toast(string title, string desc)
    {
        _toasts.Add(new ToastInfo(title, desc));
        Host.Log.Info($"toast: {title}: {desc}");
        Invoke(nameof(ToastInternal), 0.1f);
    }

    /// <summary>Shows the oldest queued toast (the scheduled call of <see cref="Toast"/>).</summary>
    public void ToastInternal()
    {
        if (_toasts.Count == 0)
            return;
        var toast = _toasts[0];
        _toasts.RemoveAt(0);
        var canvas = Host.Find("Canvas");
        if (canvas == null)
        {
            Host.Log.Warn($"toast '{toast.title}' not shown: the screen has no Canvas");
            return;
        }
        var panel = Host.Instantiate(ToastPanel.Prefab, canvas);
        panel.LocalPosition = System.Numerics.Vector3.Zero;
        var bg = panel.Find("Popup_bg");
        if (bg != null)
        {
            Look.SetText(bg.Find("Text_title")!, toast.title);
            Look.SetText(bg.Find("Text_desc")!, toast.desc);
        }
    }
}
