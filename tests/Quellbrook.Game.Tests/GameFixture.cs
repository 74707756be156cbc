/*
 * Gives each test a GameHost and GameManager over a temporary folder of its own, which Dispose
 * tries to remove, so that tests share no files.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests;

/// <summary>A headless host over a scratch assets folder and data folder, with a fresh profile.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(int seed = 1, bool persistent = false)
    {
        Root = Directory.CreateTempSubdirectory("qb-game-").FullName;
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Assets);
        Data = Path.Combine(Root, "data");
        // Without persistent the host gets no data folder; Data then only names a path that this
        // class does not create.
        Host = new GameHost(new HostOptions { Seed = seed, AssetsRoot = Assets, DataDirectory = persistent ? Data : null });
        Manager = GameManager.Create(Host);
    }

    public string Root { get; }
    public string Assets { get; }
    public string Data { get; }
    public GameHost Host { get; }
    public GameManager Manager { get; }

    public void WriteAsset(string path, string text)
    {
        var file = Path.Combine(Assets, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        // The log is closed before the delete, because an open file can block it on Windows. An
        // IOException leaves the folder behind without failing the test.
        Host.Log.Close();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
