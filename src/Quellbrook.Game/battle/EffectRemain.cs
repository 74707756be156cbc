/*
 * Runs one entry of the effect row in one of two modes. A SetEffect overload picks the picture,
 * then SetTimeLimit or SetRemain picks the mode. In the timed mode Update lowers time_remain while
 * isActive is set, and at the end tells the battle screen and removes the entry. In the counted
 * mode isActive stays off, and Consume removes the entry once remain runs out, without telling the
 * screen.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Catalogue.Goods;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Battle;

/// <summary>One running effect in the battle's effect row: a timed one with its shrinking bar, or a counted one.</summary>
public class EffectRemain : BattlePiece
{
    public Image? image_target;
    public Image? image_goods;
    public Bar? timeBar;
    public Text? text_remain;
    public TargetKind targetKind;
    public GoodsKind goodsKind;
    public int remain;
    public float time_max;
    public float time_remain;
    public bool isActive;

    /// <summary>
    /// Looks up by name only the parts not already assigned; one that is not found stays null, so
    /// later uses check for it.
    /// </summary>
    protected override void Awake()
    {
        image_target ??= GameObject.Find("ImageTarget")?.GetComponent<Image>();
        image_goods ??= GameObject.Find("ImageGoods")?.GetComponent<Image>();
        timeBar ??= GameObject.Find("TimeBar")?.GetComponent<Bar>();
        text_remain ??= GameObject.Find("Remain")?.GetComponent<Text>();
    }

    public TargetKind GetTargetKind() => targetKind;

    public GoodsKind GetGoodsKind() => goodsKind;

    /// <summary>
    /// An entry stands for a target kind or a goods kind, not both: each overload resets the other
    /// kind to None and hides its picture.
    /// </summary>
    public void SetEffect(TargetKind effectKind)
    {
        targetKind = effectKind;
        goodsKind = GoodsKind.None;
        if (image_target != null)
        {
            image_target.GameObject.SetActive(true);
            image_target.uvRect = Field.FieldLook.ToImageRegion(GetItemTextureRect(effectKind));
        }
        image_goods?.GameObject.SetActive(false);
    }

    public void SetEffect(GoodsKind effectKind)
    {
        goodsKind = effectKind;
        targetKind = TargetKind.None;
        if (image_goods != null)
        {
            image_goods.GameObject.SetActive(true);
            image_goods.uvRect = Field.FieldLook.ToImageRegion(GetImageRect(effectKind));
        }
        image_target?.GameObject.SetActive(false);
    }

    public void SetTimeLimit(float time)
    {
        time_max = time_remain = time;
        if (timeBar != null)
        {
            timeBar.GameObject.SetActive(true);
            timeBar.SetMax(time);
            timeBar.SetCurrent(time_remain);
        }
        isActive = true;
        remain = 0;
        text_remain?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Refills the time only: a stopped entry stays stopped, and the bar catches up at the next
    /// running Update.
    /// </summary>
    public void ResetTime() => time_remain = time_max;

    public void SetTimeReduce(bool reduce) => isActive = reduce;

    public void SetRemain(int remain)
    {
        timeBar?.GameObject.SetActive(false);
        // Stops the countdown, so time left from an earlier SetTimeLimit cannot end a counted
        // entry.
        isActive = false;
        this.remain = remain;
        if (text_remain != null)
        {
            text_remain.GameObject.SetActive(true);
            text_remain.text = remain.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Add(int amount)
    {
        remain += amount;
        if (text_remain != null)
            text_remain.text = remain.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With remain 2, Consume(3) leaves -1: the text shows 0 and the entry goes.
    /// </summary>
    public void Consume(int amount)
    {
        remain -= amount;
        if (text_remain != null)
            text_remain.text = Math.Max(0, remain).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (remain <= 0)
            DestroySelf();
    }

    /// <summary>Leaves the row now: the row is the record of running effects, so a widget going away must not count any more.</summary>
    public void DestroySelf()
    {
        GameObject.SetParent(null);
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (!isActive)
            return;
        time_remain -= Time.deltaTime;
        if (time_remain < 0)
        {
            isActive = false;
            // The screen is told while the entry is still in the row; an entry set up with a goods
            // kind passes None here.
            Scene?.OnEffectEnd(targetKind);
            DestroySelf();
            return;
        }
        timeBar?.SetCurrent(time_remain);
    }
}
