using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The mascot at the player's end of the box: swings with the player, marches after a won battle, is embarrassed
/// when the ball is lost (pausing play for 2.5 s) and dances when the smashes run out or the stage is won.
/// </summary>
public class Mole : BattlePiece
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

    public void SmashLeft() => Smash(true);

    public void SmashRight() => Smash(false);

    private void Smash(bool left)
    {
        CancelInvoke();
        AnimatorOff();
        Face(left);
        SetTexture(2);
        Invoke(left ? SeeLeft : SeeRight, 0.2f);
    }

    public void SeeLeft() => See(true);

    public void SeeRight() => See(false);

    private void See(bool left)
    {
        CancelInvoke();
        AnimatorOff();
        Face(left);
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
        var scene = Scene;
        scene?.PlaySound(scene.audio_clear);
        SetTexture(2);
        AnimatorOn();
        Look.Play(GameObject, "March");
    }

    public void Embarrassed()
    {
        CancelInvoke();
        Scene?.StopAll();
        embarrassed = true;
        var scene = Scene;
        scene?.PlaySound(scene.audio_embarrassed);
        SetTexture(7);
        if (!Battle.isGameOver)
            Invoke(ReadyToPlay, 2.5f);
    }

    public void BeBig()
    {
        var scene = Scene;
        scene?.PlaySound(scene.audio_embarrassed);
        AnimatorOn();
        Look.Play(GameObject, GameObject.LocalScale.X < 0 ? "Big_f" : "Big");
        if (!Battle.isGameOver)
            Invoke(ReadyToPlay, 2.5f);
    }

    public void Disco() => Dance(3, Disco);

    public void Hoho() => Dance(5, Hoho);

    // The two-frame dances: frames first and first + 1 in turn, four a second, until cancelled.
    private void Dance(int first, Action again)
    {
        CancelInvoke();
        if (animateIndex == 1)
        {
            animateIndex = 0;
            SetTexture(first + 1);
        }
        else
        {
            animateIndex = 1;
            SetTexture(first);
        }
        Invoke(again, 0.25f);
    }

    public void ReadyToPlay() => Battle.SetPlaying(true);

    public void ResetMole()
    {
        CancelInvoke();
        embarrassed = false;
        GameObject.Position = HomePosition;
        SeeFront();
    }
}
