namespace Quellbrook.Game.UI;

/// <summary>The music manager's switches and its surviving instance, one set per host.</summary>
internal sealed class BGMManagerState
{
    public bool playBGM = true;
    public bool playSound = true;
    public bool isSystemMute;
    public bool isPlaying;
    public BGMManager? instance;
}
