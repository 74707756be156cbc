using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The mascot at the player's end of the box: swings with the player, marches after a won battle, is embarrassed
/// when the ball is lost (pausing play for 2.5 s) and dances when the smashes run out or the stage is won.
/// </summary>
public class Mole : Component
{
    public const float textureWidth = 0.125f;
    public static readonly Vector3 HomePosition = new(0, 10, -230);

    public GameObject? mr;
    public bool embarrassed;
    public int animateIndex;

    /// <summary>The frame of the picture strip shown now (0 front … 7 embarrassed).</summary>
    public int Frame { get; private set; }

    public bool FacesLeft => GameObject.LocalScale.X >= 0;

    private Animator? Anim => GameObject.GetComponent<Animator>();

    protected override void Awake() => mr ??= GameObject;

    public void SetTexture(int index)
    {
        Frame = index;
        if (mr != null)
            Field.FieldLook.SetTextureOffset(mr, new Vector2(textureWidth * index, 0));
    }

    private void Face(bool left) => GameObject.LocalScale = new Vector3(left ? 12 : -12, 20, 1);

    private void AnimatorOff()
    {
        var anim = Anim;
        if (anim != null)
        {
            anim.Stop();
            anim.Enabled = false;
        }
    }

    private void AnimatorOn()
    {
        var anim = Anim;
        if (anim != null)
            anim.Enabled = true;
    }

    public void SmashLeft()
    {
        CancelInvoke();
        AnimatorOff();
        Face(true);
        SetTexture(2);
        Invoke(SeeLeft, 0.2f);
    }

    public void SmashRight()
    {
        CancelInvoke();
        AnimatorOff();
        Face(false);
        SetTexture(2);
        Invoke(SeeRight, 0.2f);
    }

    public void SeeLeft()
    {
        CancelInvoke();
        AnimatorOff();
        Face(true);
        SetTexture(1);
        if (!embarrassed)
            Invoke(SeeFront, 1f);
    }

    public void SeeRight()
    {
        CancelInvoke();
        AnimatorOff();
        Face(false);
        SetTexture(1);
        if (!embarrassed)
            Invoke(SeeFront, 1f);
    }

    public void SeeFront()
    {
        AnimatorOff();
        Face(true);
        SetTexture(0);
    }

    public void March()
    {
        CancelInvoke();
        var scene = GameScene.Instance;
        scene?.PlaySound(scene.audio_clear);
        SetTexture(2);
        AnimatorOn();
        Look.Play(GameObject, "March");
    }

    public void Embarrassed()
    {
        CancelInvoke();
        GameScene.Instance?.StopAll();
        embarrassed = true;
        var scene = GameScene.Instance;
        scene?.PlaySound(scene.audio_embarrassed);
        SetTexture(7);
        if (!GameScene.isGameOver)
            Invoke(ReadyToPlay, 2.5f);
    }

    public void BeBig()
    {
        var scene = GameScene.Instance;
        scene?.PlaySound(scene.audio_embarrassed);
        AnimatorOn();
        Look.Play(GameObject, GameObject.LocalScale.X < 0 ? "Big_f" : "Big");
        if (!GameScene.isGameOver)
            Invoke(ReadyToPlay, 2.5f);
    }

    public void Disco()
    {
        CancelInvoke();
        if (animateIndex == 1)
        {
            animateIndex = 0;
            SetTexture(4);
        }
        else
        {
            animateIndex = 1;
            SetTexture(3);
        }
        Invoke(Disco, 0.25f);
    }

    public void Hoho()
    {
        CancelInvoke();
        if (animateIndex == 1)
        {
            animateIndex = 0;
            SetTexture(6);
        }
        else
        {
            animateIndex = 1;
            SetTexture(5);
        }
        Invoke(Hoho, 0.25f);
    }

    public void ReadyToPlay() => GameScene.isPlaying = true;

    public void ResetMole()
    {
        CancelInvoke();
        embarrassed = false;
        GameObject.Position = HomePosition;
        SeeFront();
    }
}
