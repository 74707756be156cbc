using Quellbrook.Engine;
using Quellbrook.Game;

namespace Quellbrook.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = new Logger { EchoToConsole = true };
        var host = new GameHost(new HostOptions { Clock = new FixedClock(), Seed = 1, DataDirectory = null, Log = log });
        GameSetup.RegisterScenes(host);
        host.Scenes.Load(GameSetup.StartScene);
        host.RunFrames(1);
        return host.ErrorCount == 0 ? 0 : 1;
    }
}
