using System.Globalization;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// One card of the stage entrance's monster strip: hovering it, or pressing it, shows the monster's name, element and
/// hit points (and what beats it) on the card, so a player knows what the stage holds before starting.
/// </summary>
public sealed class MonsterCard : Component
{
    public GameObject? info;
    public Text? text;
    public string monsterName = "";
    public char element = 'n';
    public int hpLow = int.MaxValue;
    public int hpHigh;

    /// <summary>Pressed: the card keeps its details up until pressed again.</summary>
    public bool pinned;

    private RectTransform? _rect;

    /// <summary>The details are on show.</summary>
    public bool IsShown => info is { ActiveSelf: true };

    /// <summary>Makes <paramref name="card"/> a card of the monster in <paramref name="record"/>, or widens its hit points by it.</summary>
    public static MonsterCard Attach(GameObject card, Target.TargetInfo record)
    {
        var c = card.GetComponent<MonsterCard>();
        if (c == null)
        {
            c = card.AddComponent<MonsterCard>();
            c.monsterName = NameOf(record.targetKind);
            c.element = record.type;
            c.Build();
        }
        c.Add(record);
        return c;
    }

    /// <summary>A record of the same monster in another battle of the stage: the card shows the range of hit points.</summary>
    public void Add(Target.TargetInfo record)
    {
        var hp = Target.RegulateHP(record.targetKind, record.hp);
        hpLow = Math.Min(hpLow, hp);
        hpHigh = Math.Max(hpHigh, hp);
        if (text != null)
            text.text = Describe();
    }

    public string Describe()
    {
        var hp = hpLow == hpHigh
            ? hpLow.ToString(CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"{hpLow}-{hpHigh}");
        var weak = WeakTo(element);
        return weak == null
            ? Tr.F("{0}\n{1}\n{2} HP", Tr.T(monsterName), Tr.T(ElementName(element)), hp)
            : Tr.F("{0}\n{1}, weak to {2}\n{3} HP", Tr.T(monsterName), Tr.T(ElementName(element)), Tr.T(weak), hp);
    }

    public static string ElementName(char element) => element switch
    {
        'f' => Tr.Mark("Fire"),
        'w' => Tr.Mark("Water"),
        'g' => Tr.Mark("Grass"),
        _ => Tr.Mark("No element"),
    };

    /// <summary>The ball element that beats this one: water beats fire, grass beats water, fire beats grass.</summary>
    public static string? WeakTo(char element) => element switch
    {
        'f' => Tr.Mark("water"),
        'w' => Tr.Mark("grass"),
        'g' => Tr.Mark("fire"),
        _ => null,
    };

    /// <summary>The monster's name from its kind: "monster_rabbitBat_e" reads "Rabbit Bat".</summary>
    public static string NameOf(Target.TargetKind kind)
    {
        var species = (Target.TargetKind)(1000 + Target.Species(kind));
        var raw = Enum.IsDefined(species) ? species.ToString() : Target.Row(kind)?.KindName(1) ?? kind.ToString();
        if (raw.StartsWith("monster_", StringComparison.Ordinal))
            raw = raw["monster_".Length..];
        if (raw.EndsWith("_e", StringComparison.Ordinal) || raw.EndsWith("_n", StringComparison.Ordinal) || raw.EndsWith("_h", StringComparison.Ordinal))
            raw = raw[..^2];
        var little = raw.EndsWith("_s", StringComparison.Ordinal);
        if (little)
            raw = raw[..^2];
        var words = new System.Text.StringBuilder();
        for (var i = 0; i < raw.Length; i++)
        {
            var ch = raw[i];
            if (i == 0)
                words.Append(char.ToUpperInvariant(ch));
            else if (char.IsUpper(ch))
                words.Append(' ').Append(ch);
            else if (char.IsDigit(ch))
                words.Append(ch == '2' ? " II" : " " + ch);
            else
                words.Append(ch);
        }
        return (little ? "Little " : "") + words.ToString().Replace("Boss", "Boss ", StringComparison.Ordinal).Replace("  ", " ", StringComparison.Ordinal).Trim();
    }

    private void Build()
    {
        var frame = GetComponent<Image>();
        if (frame != null)
        {
            frame.raycastTarget = true;
            Widgets.Pressable(GameObject, frame, () => pinned = !pinned);
        }
        var panel = Ui.Node(GameObject, "Info", new Vector2(0.5f, 0), new Vector2(300, 150), new Vector2(0, 10));
        Ui.Panel(panel, Texture.White, new Color(0.05f, 0.03f, 0.08f, 0.88f), 0);
        var label = Ui.Stretch(panel, "Text", 6);
        text = Ui.Label(label, "", 34, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        text.richText = false;
        panel.SetActive(false);
        info = panel;
    }

    protected override void Update()
    {
        _rect ??= GetComponent<RectTransform>();
        var input = Host.Input;
        var hovered = input.PointerInside && _rect != null && _rect.ContainsScreenPoint(input.PointerPosition);
        var show = pinned || hovered;
        if (info != null && info.ActiveSelf != show)
            info.SetActive(show);
    }
}
