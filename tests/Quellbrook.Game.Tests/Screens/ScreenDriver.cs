using Quellbrook.Engine;

namespace Quellbrook.Game.Tests.Screens;

/// <summary>A headless host on the game's own assets, opened on one screen, driven by presses and frames.</summary>
public sealed class ScreenDriver
{
    public GameHost Host { get; }

    /// <param name="setUp">Services the host has before the first screen is built (text metrics, a locale).</param>
    public ScreenDriver(string scene, Action<PreferenceStore>? profile = null, Dictionary<string, string>? parameters = null, string? dataDirectory = null,
        Action<GameHost>? setUp = null)
    {
        Host = new GameHost(new HostOptions { Seed = 1, DataDirectory = dataDirectory });
        setUp?.Invoke(Host);
        profile?.Invoke(Host.Prefs);
        GameSetup.RegisterScenes(Host);
        Assert.True(GameSetup.OpenFirstScene(Host, scene, parameters));
        Host.Step();
    }

    public string Scene => Host.Scenes.CurrentScene ?? "";

    public GameObject Find(string path) => Host.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}' on {Scene}");

    /// <summary>Presses and releases at the middle of <paramref name="target"/>, then lets the press land.</summary>
    public void Press(GameObject target)
    {
        var rt = target.GetComponent<RectTransform>()!;
        Host.Input.Click(rt.GetScreenRect().center);
        Host.Step();
        Host.Step();
    }

    public void Press(string path) => Press(Find(path));

    /// <summary>Turns the wheel over <paramref name="scroll"/> until the middle of <paramref name="target"/> shows in it.</summary>
    public void ScrollTo(ScrollRect scroll, GameObject target)
    {
        var view = scroll.viewport.GetScreenRect();
        for (var i = 0; i < 60; i++)
        {
            var at = target.GetComponent<RectTransform>()!.GetScreenRect().center;
            if (view.Contains(at))
                return;
            Host.Input.Wheel(view.center, at.Y > view.center.Y ? -1 : 1);
            Host.Step();
        }
        throw new Xunit.Sdk.XunitException($"{target.Name} never scrolled into view");
    }

    public void Key(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Step();
    }

    public void Type(string text)
    {
        Host.Input.TypeText(text);
        Host.Step();
    }

    public void Seconds(double seconds) => Host.RunSeconds(seconds);

    public void Step(int frames = 1) => Host.RunFrames(frames);
}
