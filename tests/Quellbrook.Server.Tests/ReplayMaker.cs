using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Replays;
using Quellbrook.Server.Runs;

namespace Quellbrook.Server.Tests;

/// <summary>
/// Real unlimited-challenge runs: the game on a headless host of its own, the autoplayer pressing as a player does,
/// the battle opened with a ticket's seed and kept by the game's replay recorder. A run still going after
/// <c>steps</c> steps is left through the pause panel. No test framework here: the verification benchmark links it.
/// </summary>
public static class ReplayMaker
{
    public static byte[] Unlimited(int seed, int userId, int steps)
    {
        var previous = GameHost.Current;
        var root = Directory.CreateTempSubdirectory("qb-replaymaker-").FullName;
        var host = new GameHost(new HostOptions { Seed = seed });
        try
        {
            GameSetup.RegisterScenes(host);
            var recorder = ReplayRecorder.Install(host, ReplayLibrary.In(root), GameReplayer.Version);
            GameSetup.OpenFirstScene(host, SceneNames.MainMenuScene, null);
            host.RunFrames(3);
            GameManager.Instance!.Profile.user_id = userId;
            GameSetup.Autoplay = true;
            BattleRuns.Begin(host, seed);
            Scenes.Load(SceneNames.GameScene, BattleModes.Key, BattleModes.ToParameter(BattleMode.Unlimited));
            var paused = -1L;
            var kept = host.RunUntil(() =>
            {
                if (recorder.LastKept != null || BattleRuns.Current(host) is not { } run)
                    return recorder.LastKept != null;
                var step = host.Time.FrameCount - run.OpenFrame;
                if (paused < 0 && step >= steps)
                {
                    paused = step;
                    GameSetup.Autoplay = false;
                    host.Input.PressKey(Key.Escape);
                }
                else if (paused > 0 && (step - paused) % 60 == 59)
                {
                    // The pause may be refused for a moment (a banner between waves): ask again until it opens.
                    if (host.Find("btn_pauseLeave") is { ActiveInHierarchy: true } leave)
                        host.Input.Click(leave.GetComponent<RectTransform>()!.GetScreenRect().center);
                    else
                        host.Input.PressKey(Key.Escape);
                }
                return false;
            }, steps + 4000);
            if (!kept)
                throw new InvalidOperationException($"the run of seed {seed} was never kept");
            return File.ReadAllBytes(recorder.LastKept!);
        }
        finally
        {
            host.Shutdown();
            host.Log.Close();
            GameHost.Current = previous;
            Directory.Delete(root, true);
        }
    }
}
