/*
 * Shows and sounds what the battle's rules report, without deciding any of them. Bounce rings and
 * number pop-ups come from two pools that track free objects differently: a free ring is a child
 * of its slot, while a pop-up stays in its slot and is free when inactive. Cut-ins and banners are
 * mostly started by timers set in WinBattle. After the last battle, StartDisco hands play back so
 * that a touch can open the results, or StartFinalEnding darkens the screen and loads the event
 * scene.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

// What the battle shows and plays around the rules: effects, numbers, combo text, sounds, cut-ins, disco, ending.
public partial class GameScene
{
    public void PlaySound(AudioClip? clip)
    {
        if (clip != null && BGMManager.SoundAllowed)
            audio_bump?.PlayOneShot(clip);
    }

    public void PlayBumpSound()
    {
        // Plays the source's own clip; a missing source also fails this test, so the next line
        // needs no check.
        if (BGMManager.SoundAllowed && audio_bump?.clip != null)
            audio_bump.PlayOneShot(audio_bump.clip);
    }

    public void EfxPop(Vector3 pos)
    {
        FieldLook.SpawnParticles(Host, ps_pop, new Vector3(pos.X, pos.Y, pos.Z - 10));
        PlaySound(audio_fire);
    }

    public void EfxCrush(Vector3 pos) => FieldLook.SpawnParticles(Host, ps_crush, pos);

    public void EfxExplode(Vector3 pos)
    {
        FieldLook.SpawnParticles(Host, ps_explode, pos);
        PlaySound(audio_explode);
    }

    public void EfxShockwave(Vector3 pos, Marble marble, float size)
    {
        if (prefab_efx_shockwave == null)
            return;
        var obj = Host.Instantiate(prefab_efx_shockwave, null, pos);
        // Size widens the wave in X and Z only: size 2 gives 40 by 10 by 40.
        obj.LocalScale = new Vector3(20 * size, 10, 20 * size);
        // The prefab must carry a Shockwave, otherwise the next line throws.
        var wave = obj.GetComponent<Shockwave>()!;
        wave.type = marble.type;
        wave.attackPoint = marble.GetAttackPoint();
    }

    /// <summary>Ring objects ever made for the bounce pool (they are reused, never destroyed).</summary>
    public int BounceRingsCreated { get; private set; }

    public void EfxBounce(Vector3 pos, float size, bool light, Color color)
    {
        if (efxSlot_Bounce == null || prefab_efx_bounce == null)
            return;
        GameObject holder;
        // The slot's children are the rings not in use. Taking one detaches it, so a second bounce
        // cannot pick the same ring, and a new one is made only when the slot is empty.
        if (efxSlot_Bounce.ChildCount > 0)
        {
            holder = efxSlot_Bounce.GetChild(0)!;
            holder.SetParent(null);
        }
        else
        {
            holder = Host.Instantiate(prefab_efx_bounce, null);
            BounceRingsCreated++;
        }
        holder.Find("Image")?.GetComponent<EfxBounce>()?.Show(new Vector3(pos.X, pos.Y, pos.Z - 10), size, light, color);
    }

    /// <summary>
    /// Returns a ring to the slot; one that is not handed back is lost to the pool, and later
    /// bounces create more. The component sits on the "Image" child, so it is the parent that goes
    /// back.
    /// </summary>
    public void ReuseEfxBounce(EfxBounce efx)
    {
        var holder = efx.GameObject.Parent;
        if (holder != null && efxSlot_Bounce != null && holder.IsAlive)
            holder.SetParent(efxSlot_Bounce);
    }

    /// <summary>Pop-up objects ever made for the number pool (they are reused, never destroyed).</summary>
    public int NumberPopupsCreated { get; private set; }

    public void EfxShowNumber(Vector3 pos, int num, Color color, int sprite)
    {
        // A negative sprite means a bare number: 5 with sprite -1 reads "5", while 3 with sprite 0
        // becomes the icon followed by "x3".
        var text = sprite < 0 ? num.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"<sprite={sprite}>x{num}";
        EfxShowNumberText(pos, text, color);
    }

    /// <summary>A floating text at the screen point of a world point, from the pop-up pool.</summary>
    public void EfxShowNumberText(Vector3 pos, string text, Color color)
    {
        if (efxSlot_jewelText == null || prefab_jewelText == null)
            return;
        GameObject? popup = null;
        foreach (var child in efxSlot_jewelText.Children)
        {
            // An active pop-up is still in its jump and must not be taken over.
            if (!child.ActiveSelf && child.IsAlive)
            {
                popup = child;
                break;
            }
        }
        if (popup == null)
        {
            popup = Host.Instantiate(prefab_jewelText, efxSlot_jewelText);
            NumberPopupsCreated++;
        }
        Look.SetText(popup, text);
        Look.SetColor(popup, color);
        var camera = Host.MainCamera;
        var rt = popup.GetComponent<RectTransform>();
        var canvas = rt?.canvas;
        // Without a camera, rect or canvas the pop-up still plays, at the position it already had.
        if (camera != null && rt != null && canvas != null)
        {
            var screen = camera.WorldToScreenPoint(pos);
            var scale = canvas.scaleFactor;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            // Flips the vertical axis and converts pixels to canvas units: on a 720 high screen at
            // scale 2, the point (300, 120) becomes (150, 300).
            rt.anchoredPosition = new Vector2(screen.X / scale, (Host.Screen.Height - screen.Y) / scale);
        }
        // Activating it also marks it as taken for the next search. The reordering waits until the
        // loop over the children has ended.
        popup.SetActive(true);
        popup.SetAsLastSibling();
        Look.Play(popup, "Jump", () => popup.GetComponent<JewelEfx>()?.OnStateExit());
    }

    public void ShowComboText(int combo)
    {
        if (tm_combo == null)
            return;
        // A combo may arrive while the last one is still animating, so that animation is stopped
        // before the text changes.
        Look.StopAnimation(tm_combo);
        Look.SetText(tm_combo, Tr.F("{0} Combo!!", combo));
        tm_combo.SetActive(true);
        Look.Play(tm_combo, "Combo");
        GameEvents.Emit("combo_shown", ("combo", combo));
    }

    public void StartCutScene()
    {
        if (cutScene == null)
            return;
        // The draw starts at 1, which leaves picture 0 to StartEmbarrassedScene.
        SetCutIn($"UI/effectscene{Host.Random.Range(1, 5)}");
    }

    public void StartEmbarrassedScene() => SetCutIn("UI/effectscene0");

    private void SetCutIn(string sprite)
    {
        if (cutScene == null)
            return;
        var image = cutScene.GetComponentInChildren<Image>(true);
        if (image != null)
            image.texture = Host.Resources.LoadTexture(sprite);
        cutScene.SetActive(true);
        // The panel hides itself when the animation ends, so callers need no closing call.
        Look.Play(cutScene, "CutIn", () => cutScene.SetActive(false));
        GameEvents.Emit("cut_in", ("picture", sprite));
    }

    public void ShowGoNextBattle()
    {
        SetBanner(Tr.T("Go Next Battle!"));
        tm_gameOver?.SetActive(true);
    }

    public void StartDisco()
    {
        BGMManager.Instance?.PlayDiscoBGM();
        mole?.Disco();
        discoBall?.SetActive(true);
        if (blackScreen != null)
        {
            blackScreen.SetActive(true);
            Look.Play(blackScreen, "Blink");
        }
        tm_gameOver?.GetComponent<Bounce>()?.StartBounce(1.2f, 0.5f);
        // Until this runs, a touch does not open the result panel, which gives the disco 2 seconds
        // to itself.
        Invoke(SetPlayingToTrue, 2f);
        GameEvents.Emit("disco_started");
    }

    public void StartFinalEnding()
    {
        BGMManager.Instance?.StopBGM();
        if (blackCover != null)
        {
            blackCover.SetActive(true);
            Look.Play(blackCover, "FadeIn");
        }
        // Scheduled even without a cover. WinBattle waits 1 second before this method, so the
        // scene changes about 3 seconds after the win.
        Invoke(LoadFinalEnding, 2f);
    }

    public void LoadFinalEnding() => Scenes.Load(SceneNames.EventScene);
}
