using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Battle;

// A stage a player made, played with the campaign's rules from the level loader's slots. It records no
// campaign progress and banks no jewels: a level file may pay what it likes, the profile must not.
public partial class GameScene
{
    /// <summary>The file name of the player's stage being played, or null in the campaign, a hunt or the challenge.</summary>
    public string? customLevel;

    /// <summary>Where leaving a player's stage goes (the editor after a play-test), by scene name.</summary>
    private string customReturn = SceneNames.MyLevelsScene;

    /// <summary>The game service's id of a shared level being played, or empty.</summary>
    private string sharedLevel = "";

    /// <summary>An editor's play-test: it goes back to the editor, with no interstitial in between.</summary>
    private bool IsPlayTest => customLevel != null && customReturn == SceneNames.LevelEditorScene;

    private string? CustomCaption => customLevel == null ? null : CustomStage.Title ?? customLevel;

    private int StageBattles => customLevel != null ? CustomStage.BattleCount : 3;

    private bool IsBossBattle => customLevel != null ? battle == 4 : stage == 4 && battle == 3;

    /// <summary>True when the scene parameters name a player's stage; it is in the slots afterwards.</summary>
    private bool OpenCustomStage()
    {
        var name = Scenes.getParam("custom");
        if (name.Length == 0)
        {
            CustomStage.Forget();
            return false;
        }
        var from = Scenes.getParam("from");
        if (from == SceneNames.LevelEditorScene)
            customReturn = from;
        sharedLevel = Scenes.getParam("shared");
        if (sharedLevel.Length > 0)
            customReturn = SceneNames.SharedLevelsScene;
        // The editor puts its stage into the slots itself; a stage opened by name is read from the folder here.
        if (CustomStage.Name == name)
            CustomStage.Reload();
        else
        {
            var error = CustomStage.LoadNamed(Host, name);
            if (error != null)
            {
                Host.Log.Error(error);
                Player.Toast(Engine.Tr.T("Error"), error);
                Scenes.Load(customReturn, "custom", name);
                return true;
            }
        }
        customLevel = name;
        return true;
    }

    private void ClearCustomStage()
    {
        SetBanner(Engine.Tr.T("Stage Clear!"));
        GameEvents.Emit("stage_cleared", ("stars", starPoint), ("totalSmashes", totalSmashes), ("custom", customLevel));
        // The service counts the clear, once per account (without one it is not counted); a failed report changes
        // nothing here.
        var url = OnlineSettings.Current.LevelsUrl;
        if (sharedLevel.Length > 0 && url.Length > 0 && !RunSwitches.Replay && Player.auth?.SessionToken is { } token)
            _ = Host.State<Engine.WebRequests>().PostJson($"{url}/{sharedLevel}/clear", "{}", token);
    }

    private void LeaveCustomStage()
    {
        // After a clear of a shared level its list asks for a rating.
        if (sharedLevel.Length > 0)
            Scenes.Load(customReturn, battleState.isCleared ? "rate" : "shared", sharedLevel);
        else
            Scenes.Load(customReturn, "custom", customLevel ?? "");
    }
}
