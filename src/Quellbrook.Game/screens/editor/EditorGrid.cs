using System.Numerics;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// The editor's grid: a battle drawn with the battle's own pictures (the dungeon's bricks and specials, the monsters'
/// sheets), each monster with its number, variant, start, hit points and gems; and the pointer on it. A press, the
/// cells a drag crosses (every one, however fast the pointer moved between two samples) and the release go to the
/// editor, for either button; presses the interface above it takes never get here.
/// </summary>
public sealed class EditorGrid : Component, IUiPointerHandler
{
    public const float CellSize = 116;
    private const float BadgeSize = 27;

    /// <summary>A press on a cell: the cell and the button.</summary>
    public Action<int, int, PointerButton>? pressed;

    /// <summary>A cell the held pointer entered, in the order it was crossed.</summary>
    public Action<int, int>? crossed;

    public Action? released;

    private (int X, int Y)? _last;

    /// <summary>The picture of brick kind k is row k of the strip, counted from the bottom.</summary>
    private static Rect BrickRegion(char c) => FieldLook.ToImageRegion(new Rect(0, 0.1f * (c - '0'), 1, 0.1f));

    /// <summary>The grid cell under a screen point, or null when it is outside the grid.</summary>
    public (int X, int Y)? CellAt(Vector2 screen)
    {
        var (gx, gy) = ToGrid(screen);
        return gx < 0 || gy < 0 || gx >= EditorDocument.Columns || gy >= EditorDocument.Rows ? null : ((int)gx, (int)gy);
    }

    /// <summary>A screen point in cells from the grid's lower left corner; the screen's rows run downwards, the grid's upwards.</summary>
    private (float X, float Y) ToGrid(Vector2 screen)
    {
        var r = GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        return ((screen.X - r.x) / r.width * EditorDocument.Columns, (r.yMax - screen.Y) / r.height * EditorDocument.Rows);
    }

    public void OnUiPointerDown(Vector2 screen, PointerButton button)
    {
        _last = CellAt(screen);
        if (_last is { } c)
            pressed?.Invoke(c.X, c.Y, button);
    }

    public void OnUiPointerDrag(Vector2 from, Vector2 to)
    {
        foreach (var cell in Crossed(ToGrid(from), ToGrid(to)))
        {
            if (cell == _last)
                continue;
            _last = cell;
            crossed?.Invoke(cell.X, cell.Y);
        }
    }

    public void OnUiPointerUp(Vector2 screen)
    {
        _last = null;
        released?.Invoke();
    }

    /// <summary>
    /// Every grid cell the straight line between two samples passes through, in order (a walk from cell border to
    /// cell border); cells outside the grid are left out.
    /// </summary>
    public static IEnumerable<(int X, int Y)> Crossed((float X, float Y) a, (float X, float Y) b)
    {
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        int endX = (int)MathF.Floor(b.X), endY = (int)MathF.Floor(b.Y);
        float dx = b.X - a.X, dy = b.Y - a.Y;
        int stepX = Math.Sign(dx), stepY = Math.Sign(dy);
        // How far along the line (0 to 1) the next vertical and horizontal cell borders lie, and the gap between borders.
        var nextX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? x + 1 : x) - a.X) / dx;
        var nextY = stepY == 0 ? float.PositiveInfinity : ((stepY > 0 ? y + 1 : y) - a.Y) / dy;
        var gapX = stepX == 0 ? float.PositiveInfinity : stepX / dx;
        var gapY = stepY == 0 ? float.PositiveInfinity : stepY / dy;
        for (var guard = 0; guard < 64; guard++)
        {
            if (x is >= 0 and < EditorDocument.Columns && y is >= 0 and < EditorDocument.Rows)
                yield return (x, y);
            if (x == endX && y == endY)
                yield break;
            if (nextX < nextY)
            {
                x += stepX;
                nextX += gapX;
            }
            else
            {
                y += stepY;
                nextY += gapY;
            }
        }
    }

    /// <summary>Draws one battle afresh: its wall, its monsters, the selected one lit and those with a problem marked.</summary>
    public void Draw(EditorDocument.BattleDraft battle, ISet<int> broken, int selected)
    {
        Widgets.Clear(GameObject);
        var res = Host.Resources;
        var bricks = res.LoadTexture(AssetPaths.BrickAtlas(1));
        for (var y = 0; y < EditorDocument.Rows; y++)
            for (var x = 0; x < EditorDocument.Columns; x++)
            {
                var c = battle.Bricks[EditorDocument.Cell(x, y)];
                var cell = Ui.Node(GameObject, $"cell_{x}_{y}", Vector2.Zero, new Vector2(CellSize - 4, CellSize - 4), new Vector2(x * CellSize + 2, y * CellSize + 2));
                // An empty cell shows the far wall behind the grid, dimmed so that it reads as a hole.
                var picture = c is >= '1' and <= '9' ? Ui.Picture(cell, bricks) : Ui.Picture(cell, Texture.White, new Color(0f, 0f, 0f, 0.45f));
                if (c is >= '1' and <= '9')
                    picture.uvRect = BrickRegion(c);
            }
        for (var i = 0; i < battle.Targets.Count; i++)
            DrawMonster(battle.Targets[i], i, broken.Contains(i), i == selected);
    }

    private void DrawMonster(BattleTarget t, int index, bool broken, bool selected)
    {
        var res = Host.Resources;
        var x = Math.Clamp(t.X, 0, EditorDocument.Columns - 1);
        var y = Math.Clamp(t.Y, 0, EditorDocument.Rows - 1);
        // A footprint that leaves the grid (in a file being mended) is drawn cut at its edge.
        var w = Math.Min(Footprint.Width(t.Kind), EditorDocument.Columns - x);
        var h = Math.Min(Footprint.Height(t.Kind), EditorDocument.Rows - y);
        var size = new Vector2(w * CellSize - 8, h * CellSize - 8);
        var node = Ui.Node(GameObject, $"monster_{index}", Vector2.Zero, size, new Vector2(x * CellSize + 4, y * CellSize + 4));
        var frame = broken ? Theme.Alert : selected ? Theme.Gold : new Color(0f, 0f, 0f, 0f);
        Ui.Picture(node, Texture.White, frame.WithAlpha(broken || selected ? 0.5f : 0f));
        var picture = Ui.Picture(Ui.Stretch(node, "Picture", 6), res.LoadTexture(AssetPaths.MonsterSheet(t.Kind % 1000, Target.RegulateType(t.Type))));
        picture.uvRect = new Rect(0, 0, 1f / 3f, 1f);
        if (t.IsBoss)
            Ui.Picture(Ui.Node(node, "Boss", new Vector2(0.5f, 1), new Vector2(64, 40), new Vector2(0, -38)), res.LoadTexture(AssetPaths.BossMarker));

        var started = t.SpawnAtStart || index < 2;
        var hp = t.Hp != 0 ? t.Hp : Target.SpeciesTable.DefaultHp(t.Kind, 0);
        var gems = t.Reward != 0 ? t.Reward : (int)Math.Ceiling(Target.SpeciesTable.DefaultHp(t.Kind, 0) / 10.0);
        // Number and variant top left, start top right, hit points and gems below: it fits a one-cell monster too.
        Badge(node, "Number", new Vector2(0, 1), $"{index + 1} {BandLetter(t.Kind)}", Theme.Ink, BandColour(t.Kind));
        Badge(node, "Start", new Vector2(1, 1), started ? Tr.T("Start") : Tr.T("Later"), started ? Theme.Ink : Theme.Gold, Chip);
        Badge(node, "Hp", new Vector2(0, 0), Tr.F("HP {0}", hp), t.Hp != 0 ? Theme.Ink : Theme.InkDim, Chip);
        Badge(node, "Gems", new Vector2(1, 0), $"<sprite=0>{gems}", t.Reward != 0 ? Theme.Ink : Theme.InkDim, Chip);
        if (broken)
            Badge(node, "Problem", new Vector2(0.5f, 0.5f), "!", Theme.Ink, Theme.Alert);
    }

    private static readonly Color Chip = new(0f, 0f, 0f, 0.72f);

    /// <summary>A small label on a dark chip, as wide as its text, at a corner (or the middle) of a monster's footprint.</summary>
    private static void Badge(GameObject node, string name, Vector2 anchor, string text, Color ink, Color chip)
    {
        // A sprite tag draws one cell; bold letters at this size are about 11 units wide.
        var letters = text.StartsWith("<sprite=", StringComparison.Ordinal) ? text.Length - text.IndexOf('>') + 1 : text.Length;
        var size = new Vector2(8 + 11 * letters, BadgeSize);
        var badge = Ui.Node(node, name, anchor, size, new Vector2((0.5f - anchor.X) * 4, (0.5f - anchor.Y) * 4));
        Ui.Picture(badge, Texture.White, chip);
        Ui.Label(badge, text, 21, ink, TextAnchor.MiddleCenter, bold: true);
    }

    public static string BandLetter(int kind) => (kind / 1000) switch { 2 => Tr.C("normal, first letter", "N"), 3 => Tr.C("hard, first letter", "H"), _ => Tr.C("easy, first letter", "E") };

    private static Color BandColour(int kind) => (kind / 1000) switch
    {
        2 => new Color(0.15f, 0.35f, 0.75f, 0.92f),
        3 => new Color(0.7f, 0.15f, 0.15f, 0.92f),
        _ => new Color(0.2f, 0.5f, 0.25f, 0.92f),
    };
}
