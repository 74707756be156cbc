using Quellbrook.Game.Mobile;

namespace Quellbrook.Game.Tests.Online;

/// <summary>A mobile host's side as a test drives it: the activity records what the game calls and reports the
/// ringer mode the test sets.</summary>
public sealed class FakeActivity : IJavaObject
{
    public List<string> Calls { get; } = new();
    public int RingerMode { get; set; } = 2;
    public int Released { get; private set; }

    public void Call(string method, params object[] args) => Calls.Add(method);

    public T? Call<T>(string method, params object[] args)
    {
        Calls.Add(method);
        object? result = method switch
        {
            "getSystemService" when args is ["audio"] => new Audio(this),
            _ => null,
        };
        return result is T t ? t : default;
    }

    public void Dispose() => Released++;

    private sealed class Audio(FakeActivity owner) : IJavaObject
    {
        public void Call(string method, params object[] args)
        {
        }

        public T? Call<T>(string method, params object[] args) => method == "getRingerMode" && owner.RingerMode is T mode ? mode : default;

        public void Dispose() => owner.Released++;
    }
}

public sealed class FakeBridge(FakeActivity? activity) : IDeviceBridge
{
    public IJavaObject? GetCurrentActivity() => activity;
}
