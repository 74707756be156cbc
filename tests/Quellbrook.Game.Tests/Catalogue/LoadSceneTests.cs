/*
 * Drives the LoadScene button component in a headless host, once for scene names and once for web
 * addresses. The scene test asks for a load, steps the host and reads the current scene back; the
 * address test swaps the browser service for a recorder and counts what got through.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.Tests.Catalogue;

public class LoadSceneTests
{
    private sealed class RecordingBrowser : IBrowser
    {
        public List<Uri> Opened { get; } = new();

        public void Open(Uri address) => Opened.Add(address);
    }

    [Theory]
    [InlineData("GameScene_1", "MainMenuScene")]
    [InlineData("GameScene_Tutorial", "MainMenuScene")]
    [InlineData("GameScene", "GameScene")]
    public void Names_beginning_with_GameScene_underscore_are_ignored(string name, string opened)
    {
        using var fx = new GameFixture();
        GameSetup.RegisterScenes(fx.Host);
        fx.Host.Scenes.Register("MainMenuScene", _ => { });
        // The floor parameter is set here and read at the end: a load by name alone must leave it
        // at "3", whether the name is ignored or opens GameScene.
        Scenes.Load("MainMenuScene", "floor", "3");
        fx.Host.Step();
        var button = fx.Host.CreateObject("button").AddComponent<LoadScene>();
        button.LoadSceneByName(name);
        fx.Host.Step();
        Assert.Equal(opened, fx.Host.Scenes.CurrentScene);
        Assert.Equal("3", Scenes.getParam("floor"));
    }

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_reach_the_browser(string url, bool opened)
    {
        using var fx = new GameFixture();
        var browser = new RecordingBrowser();
        fx.Host.SetService<IBrowser>(browser);
        fx.Host.CreateObject("button").AddComponent<LoadScene>().LoadWeb(url);
        Assert.Equal(opened, browser.Opened.Count == 1);
    }
}
