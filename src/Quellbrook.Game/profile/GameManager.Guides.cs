namespace Quellbrook.Game.Profile;

// The player's aids: the launch marker and swing guide, and which coaching hints were already shown.
public partial class GameManager
{
    public const string GuidesKey = "guides";
    public const string HintsSeenKey = "hintsSeen";
    public const string HintsOffKey = "hintsOff";

    /// <summary>The launch marker and the swing guide are drawn (on unless the player switched them off).</summary>
    public bool Guides
    {
        get => Prefs.GetInt(GuidesKey, 1) != 0;
        set
        {
            Prefs.SetInt(GuidesKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>A coaching hint was shown to this player already (each is shown once).</summary>
    public bool HintSeen(int hint) => (Prefs.GetInt(HintsSeenKey, 0) & (1 << hint)) != 0;

    public void MarkHintSeen(int hint)
    {
        var seen = Prefs.GetInt(HintsSeenKey, 0);
        if ((seen & (1 << hint)) != 0)
            return;
        Prefs.SetInt(HintsSeenKey, seen | (1 << hint));
        Prefs.Save();
    }

    /// <summary>The player dismissed the hints for good.</summary>
    public bool HintsOff
    {
        get => Prefs.GetInt(HintsOffKey, 0) != 0;
        set
        {
            Prefs.SetInt(HintsOffKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>Coaching is for a player who has not yet cleared a stage.</summary>
    public bool HasClearedAStage()
    {
        foreach (var key in Prefs.IntKeys)
            if (IsStageKey(key) && Prefs.GetInt(key, 0) >= 1)
                return true;
        return false;
    }
}
