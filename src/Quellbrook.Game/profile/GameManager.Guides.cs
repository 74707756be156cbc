namespace Quellbrook.Game.Profile;

// The player's aids (the launch marker and swing guide, the coaching hints), fronted from the profile.
public partial class GameManager
{
    public const string GuidesKey = PlayerProfile.GuidesKey;
    public const string HintsSeenKey = PlayerProfile.HintsSeenKey;
    public const string HintsOffKey = PlayerProfile.HintsOffKey;

    /// <summary>
    /// The player's switch for the launch marker and the swing guide (a battle's setup also draws them in the
    /// practice room, which is there to learn the swing).
    /// </summary>
    public bool Guides
    {
        get => Profile.Guides;
        set => Profile.Guides = value;
    }

    /// <summary>A coaching hint was shown to this player already (each is shown once).</summary>
    public bool HintSeen(int hint) => Profile.HintSeen(hint);

    public void MarkHintSeen(int hint) => Profile.MarkHintSeen(hint);

    /// <summary>The player dismissed the hints for good.</summary>
    public bool HintsOff
    {
        get => Profile.HintsOff;
        set => Profile.HintsOff = value;
    }

    /// <summary>Assist's game speed in battle, in percent (100 is Assist off).</summary>
    public int AssistPercent
    {
        get => Profile.AssistPercent;
        set => Profile.AssistPercent = value;
    }

    /// <summary>Coaching is for a player who has not yet cleared a stage.</summary>
    public bool HasClearedAStage() => Profile.HasClearedAStage();
}
