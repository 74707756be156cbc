using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Screens;

/// <summary>One floor of the floor screen: open once the floor above has its boss cleared at the current difficulty.</summary>
public class FloorButton : Component
{
    public GameObject? lockImage;
    public Text? text_floor;
    public int floor;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public void SetFloor(int floor)
    {
        this.floor = floor;
        if (text_floor != null)
            text_floor.text = floor.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var open = floor == 1;
        var gm = GameManager.Instance;
        var screen = FloorSelectScene.Instance;
        if (!open && gm != null)
            open = gm.GetStagePoint(gm.difficulty, screen?.currentDungeon ?? 1, floor - 1, 4) >= 0;
        lockImage?.SetActive(!open);
        var button = GetComponent<Button>();
        if (button?.targetGraphic is { } g)
            g.color = open ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f);
        // A locked floor keeps its grey look and does not light up under the pointer.
        if (button != null)
        {
            button.interactable = open;
            button.disabledColor = Color.White;
        }
    }

    public bool IsLocked => lockImage is { ActiveSelf: true };

    private void OnClick()
    {
        if (IsLocked)
            return;
        FloorSelectScene.Instance?.EnterFloor(floor);
    }
}
