using Quellbrook.Engine;

namespace Quellbrook.Game.Screens;

/// <summary>One hunt map of the hunt screen; every hunt can be entered.</summary>
public class HuntButton : Component
{
    public GameObject? lockImage;
    public Text? text_num;
    public int hunt;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnButtonClick);

    public void SetHunt(int hunt)
    {
        this.hunt = hunt;
        if (text_num != null)
            text_num.text = hunt.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnButtonClick() => HuntSelectScene.EnterHunt(Host, hunt);
}
