using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>One stage door of the floor map: torches lit and caption shown while the stage is open, a lock while it is not.</summary>
public class StageButton : Component
{
    public enum StageKind
    {
        blank = 0,
        normal = 1,
        boss = 2,
    }

    public GameObject? torch1;
    public GameObject? torch2;
    public GameObject? lockImage;
    public GameObject? text_desc;
    public Stars? stars;
    public StageKind stageKind;
    public int stage;
    public bool isHidden;

    protected override void Awake()
    {
        SetStage(StageKind.blank, stage, isHidden);
        GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    public void SetStage(StageKind kind, int stage, bool hidden)
    {
        this.stage = stage;
        GameObject.SetActive(!hidden);
    }

    public void SetOpen(bool open)
    {
        torch1?.SetActive(open);
        torch2?.SetActive(open);
        text_desc?.SetActive(open);
        lockImage?.SetActive(!open);
        // A locked door neither lights up under the pointer nor reacts; its lock says why.
        if (GetComponent<Button>() is { } button)
        {
            button.interactable = open;
            button.disabledColor = Color.White;
        }
    }

    public void SetHidden(bool hidden)
    {
        isHidden = hidden;
        GameObject.SetActive(!hidden);
    }

    public void ShowStars(int point) => stars?.ShowStars(point);

    public bool IsOpen => torch1 is { ActiveSelf: true };

    private void OnClick()
    {
        if (IsOpen)
            StageSelectScene.Instance?.StartStage(stage);
    }
}
