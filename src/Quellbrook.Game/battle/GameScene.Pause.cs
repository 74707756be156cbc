using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

// The pause: Escape, the back button or losing the window's focus stops the battle's clock until Resume.
public partial class GameScene : IApplicationFocusHandler
{
    public GameObject? pausePanel;
    public Button? btn_resume;
    public Button? btn_pauseLeave;

    /// <summary>The battle stands still: no physics, no timers, no routines, no field step.</summary>
    public bool isPaused { get; private set; }

    /// <summary>
    /// Stops the battle's running time, so everything that is owed (a spawn, a delayed call, an effect's countdown)
    /// is still owed, unchanged, when it resumes. The result panel has its own way out and is not paused over.
    /// </summary>
    public void Pause()
    {
        if (isPaused || IsDestroyed || resultPanel is { ActiveSelf: true })
            return;
        isPaused = true;
        Host.Time.timeScale = 0f;
        if (btn_pauseLeave != null)
            btn_pauseLeave.interactable = !battleState.preventQuit;
        pausePanel?.SetActive(true);
        GameEvents.Emit("battle_paused");
    }

    public void Resume()
    {
        if (!isPaused)
            return;
        isPaused = false;
        ApplyPace();
        pausePanel?.SetActive(false);
        GameEvents.Emit("battle_resumed");
    }

    /// <summary>The pause panel's Leave: the usual way out of the battle, refused the same way while a victory is shown.</summary>
    public void LeaveFromPause()
    {
        if (battleState.preventQuit)
            return;
        // The next scene opens before another frame of the battle runs, so its clock may turn again now.
        Host.Time.timeScale = 1f;
        QuitGameScene();
    }

    /// <summary>Escape and the back button: pause, or resume a paused battle; on the result panel, what its OK does.</summary>
    public void OnBack()
    {
        if (resultPanel is { ActiveSelf: true })
            QuitGameScene();
        else if (isPaused)
            Resume();
        else
            Pause();
    }

    /// <summary>A phone suspends an app that leaves the screen; a window that loses focus pauses its battle the same way.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
            Pause();
    }

    /// <summary>The screens after the battle run at full speed, whether it was paused or slowed.</summary>
    private void ReleasePause()
    {
        Host.Time.timeScale = 1f;
        isPaused = false;
    }
}
