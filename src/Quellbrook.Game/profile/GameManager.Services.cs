namespace Quellbrook.Game.Profile;

// The hand-over points to the online game service and the advertising part, which are built separately: the
// profile announces what it wants sent or shown, and whoever provides those services listens.
public partial class GameManager
{
    /// <summary>Raised with an unlimited-challenge score to submit to the game service.</summary>
    public event Action<int>? ChallengeScoreSubmitted;

    /// <summary>Raised when a battle is left and an interstitial may be shown.</summary>
    public event Action? InterstitialRequested;

    public void RegisterChallengeScore(int score) => ChallengeScoreSubmitted?.Invoke(score);

    public void ShowInterstitialIfNeeded() => InterstitialRequested?.Invoke();
}
