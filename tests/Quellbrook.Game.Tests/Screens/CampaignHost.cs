using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Screens;

/// <summary>A headless host with every screen registered and a fresh profile, driven by presses at screen points.</summary>
public sealed class CampaignHost : IDisposable
{
    public CampaignHost(string? assets = null)
    {
        Host = new GameHost(new HostOptions { Seed = 1, AssetsRoot = assets }).MakeCurrent();
        GameSetup.RegisterScenes(Host);
        Manager = GameManager.Create(Host);
    }

    public GameHost Host { get; }
    public GameManager Manager { get; }
    public PreferenceStore Prefs => Host.Prefs;
    public string? Scene => Host.Scenes.CurrentScene;

    /// <summary>Stage points of (difficulty, dungeon 1, floor) for stages 1 to 4 as the save data holds them.</summary>
    public void SetStages(int difficulty, int floor, params int[] points)
    {
        for (var s = 0; s < points.Length; s++)
            Prefs.SetInt($"sp_{difficulty}_1_{floor}_{s + 1}", points[s]);
    }

    public void Open(string scene, Dictionary<string, string>? parameters = null)
    {
        Host.MakeCurrent();
        Manager.LoadProfile();
        Assert.True(GameSetup.OpenFirstScene(Host, scene, parameters));
        Steps(3);
        Assert.Equal(scene, Scene);
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
            Host.Step();
    }

    /// <summary>A click at the middle of the object, then the frames a screen change takes.</summary>
    public void Press(GameObject obj)
    {
        Assert.True(obj.ActiveInHierarchy, $"{obj.Name} is not shown");
        Host.Input.Click(obj.GetComponent<RectTransform>()!.GetScreenRect().center);
        Steps(3);
    }

    public void Press(string name) => Press(Find(name));

    public GameObject Find(string name) => Lookup(name) ?? throw new Xunit.Sdk.XunitException($"no object named {name} on {Scene}");

    /// <summary>An object by name anywhere, or by a path whose first part is found anywhere ("btn_stage2/lockImage").</summary>
    private GameObject? Lookup(string name)
    {
        var slash = name.IndexOf('/');
        return slash < 0 ? Host.Find(name) : Host.Find(name[..slash])?.Find(name[(slash + 1)..]);
    }

    public T Screen<T>() where T : class => Host.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {Scene}");

    public string TextOf(string name) => Find(name).GetComponentInChildren<Text>(true)!.text;

    public bool Shown(string name) => Lookup(name) is { ActiveInHierarchy: true };

    public void Dispose()
    {
        GameEvents.Clear();
        Host.Log.Close();
    }
}
