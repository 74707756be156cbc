namespace Quellbrook.Game.Profile;

// Short messages to the player, fronted under their documented names.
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

    public List<ToastInfo> _toasts => Toasts._toasts;

    /// <summary>Queues a toast; it appears about 0.1 seconds later on the open screen.</summary>
    public void Toast(string title, string desc) => Toasts.Toast(title, desc, nameof(ToastInternal));

    /// <summary>Shows the oldest queued toast (the scheduled call of <see cref="Toast"/>).</summary>
    public void ToastInternal() => Toasts.ShowNext();
}
