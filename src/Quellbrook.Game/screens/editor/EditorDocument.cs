using Quellbrook.Contracts.Levels;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// The stage being edited: its battles' walls and monsters, its name and author, and the undo history. Every change
/// goes through here, is checked at once with the loader's rules and can be undone. The grid is the battle files'
/// own: cell x + 8 × y, row 0 at the bottom; a monster's cell is the lower left of its footprint.
/// </summary>
public sealed class EditorDocument
{
    public const int Columns = ContentRules.Columns;
    public const int Rows = ContentRules.Rows;
    public const int MaxHistory = 200;

    public sealed class BattleDraft
    {
        public char[] Bricks = new string('0', ContentRules.BrickCount).ToCharArray();
        public List<BattleTarget> Targets = [];

        public BattleDraft Copy() => new() { Bricks = (char[])Bricks.Clone(), Targets = Targets.Select(t => t.Copy()).ToList() };

        public BattleData ToData() => new(new string(Bricks), Targets.Select(t => t.Copy()).ToList());

        public static BattleDraft From(BattleData data) => new()
        {
            Bricks = (data.Bricks ?? new string('0', ContentRules.BrickCount)).PadRight(ContentRules.BrickCount, '0')[..ContentRules.BrickCount].ToCharArray(),
            Targets = data.Targets.Select(t => t.Copy()).ToList(),
        };
    }

    private sealed record Snapshot(List<BattleDraft> Battles, string Name, string Author);

    private readonly Stack<Snapshot> _undo = new();
    private readonly Stack<Snapshot> _redo = new();

    public List<BattleDraft> Battles { get; private set; } = [];
    public string Name { get; private set; } = Engine.Tr.T("My level");
    public string Author { get; private set; } = "";
    public string Created { get; private set; } = DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The file name the stage is saved under, once it has one.</summary>
    public string? FileName { get; set; }

    /// <summary>Changed since it was opened or last saved.</summary>
    public bool Dirty { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>A new stage: three battles, each with a wall of single bricks and one monster to slay.</summary>
    public static EditorDocument New(string author)
    {
        var doc = new EditorDocument { Author = author.Length > 0 ? author : Engine.Tr.T("Player") };
        for (var b = 0; b < 3; b++)
        {
            var battle = new BattleDraft();
            for (var i = 16; i < ContentRules.BrickCount; i++)
                battle.Bricks[i] = '1';
            battle.Targets.Add(new BattleTarget { X = 3, Y = 0, Kind = 1002, SpawnAtStart = true, Type = 'n' });
            doc.Battles.Add(battle);
        }
        return doc;
    }

    public static EditorDocument From(CustomLevel level, string? fileName) => new()
    {
        Battles = level.Battles.Select(BattleDraft.From).ToList(),
        Name = level.Name,
        Author = level.Author,
        Created = level.Created,
        FileName = fileName,
    };

    public CustomLevel ToLevel() => new(Name, Author, CustomLevelFile.Version, Created, Battles.Select(b => b.ToData()).ToList());

    /// <summary>Every broken rule of the stage, as the loader and the game service see it.</summary>
    public List<ContentProblem> Problems() => CustomLevelFile.Check(ToLevel());

    public void MarkSaved() => Dirty = false;

    private void Record()
    {
        _undo.Push(new Snapshot(Battles.Select(b => b.Copy()).ToList(), Name, Author));
        if (_undo.Count > MaxHistory)
        {
            // Drop the oldest step.
            var keep = _undo.Take(MaxHistory).Reverse().ToList();
            _undo.Clear();
            foreach (var s in keep)
                _undo.Push(s);
        }
        _redo.Clear();
        Dirty = true;
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    private bool Step(Stack<Snapshot> from, Stack<Snapshot> to)
    {
        if (from.Count == 0)
            return false;
        to.Push(new Snapshot(Battles.Select(b => b.Copy()).ToList(), Name, Author));
        var s = from.Pop();
        Battles = s.Battles;
        Name = s.Name;
        Author = s.Author;
        Dirty = true;
        return true;
    }

    public static int Cell(int x, int y) => x + Columns * y;

    /// <summary>The monster whose footprint covers the cell, or -1.</summary>
    public int TargetAt(int battle, int x, int y)
    {
        var targets = Battles[battle].Targets;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (x >= t.X && x < t.X + Footprint.Width(t.Kind) && y >= t.Y && y < t.Y + Footprint.Height(t.Kind))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Sets one cell of the wall; false (and no history step) when it already is that brick. A stroke of painting
    /// starts a step with its first change and adds the rest to it (<paramref name="newStep"/> false), so one undo
    /// takes back the whole drag.
    /// </summary>
    public bool SetBrick(int battle, int x, int y, char digit, bool newStep = true)
    {
        var bricks = Battles[battle].Bricks;
        if (bricks[Cell(x, y)] == digit)
            return false;
        if (newStep)
            Record();
        bricks[Cell(x, y)] = digit;
        return true;
    }

    /// <summary>
    /// What placing a monster at a cell would do: the monster (its footprint moved in where it would stick out of the
    /// grid), the monsters of its depth it would stand on (placing replaces them, so the editor asks first), and why
    /// it may not stand there at all (a boss outside the boss battle, a battle that is full), else null.
    /// </summary>
    public sealed record Placement(BattleTarget Target, IReadOnlyList<int> Covers, string? Refusal);

    public Placement Plan(int battle, int x, int y, BattleTarget template)
    {
        var t = template.Copy();
        t.X = Math.Clamp(x, 0, Math.Max(0, Columns - Footprint.Width(t.Kind)));
        t.Y = Math.Clamp(y, 0, Math.Max(0, Rows - Footprint.Height(t.Kind)));
        var targets = Battles[battle].Targets;
        var covers = Enumerable.Range(0, targets.Count).Where(i => targets[i].Z == t.Z && Overlaps(targets[i], t)).ToList();
        return new Placement(t, covers, Refusal(battle, t, covers.Count));
    }

    private string? Refusal(int battle, BattleTarget t, int replaced)
    {
        if (battle != CustomLevelFile.MaxBattles - 1 && (ContentRules.IsBossKind(t.Kind) || t.IsBoss))
            return Engine.Tr.T("Bosses fight only in the boss battle: add one with Boss +/-.");
        if (Battles[battle].Targets.Count - replaced >= ContentRules.MaxTargets)
            return Engine.Tr.F("A battle holds at most {0} monsters.", ContentRules.MaxTargets);
        // Whatever else the rules say of it alone (a kind no level may hold, numbers out of range).
        var alone = ContentRules.CheckPlaced(new BattleData(null, [t]), 0, bossBattle: battle == CustomLevelFile.MaxBattles - 1);
        return alone.Count > 0 ? alone[0].Text : null;
    }

    /// <summary>Places a planned monster, replacing what it covers, as one step; its index, or -1 when it is refused.</summary>
    public int Place(int battle, Placement placement)
    {
        if (placement.Refusal != null)
            return -1;
        Record();
        var targets = Battles[battle].Targets;
        foreach (var i in placement.Covers.OrderDescending())
            targets.RemoveAt(i);
        targets.Add(placement.Target.Copy());
        return targets.Count - 1;
    }

    /// <summary>Places a monster at a cell when it covers no other and may stand there; its index, else -1.</summary>
    public int PlaceTarget(int battle, int x, int y, BattleTarget template)
    {
        var plan = Plan(battle, x, y, template);
        return plan.Covers.Count > 0 ? -1 : Place(battle, plan);
    }

    private static bool Same(BattleTarget a, BattleTarget b) =>
        (a.X, a.Y, a.Z, a.Kind, a.Hp, a.Reward, a.Act, a.SpawnAtStart, a.IsBoss, a.Type) == (b.X, b.Y, b.Z, b.Kind, b.Hp, b.Reward, b.Act, b.SpawnAtStart, b.IsBoss, b.Type);

    private static bool Overlaps(BattleTarget a, BattleTarget b) =>
        a.X < b.X + Footprint.Width(b.Kind) && b.X < a.X + Footprint.Width(a.Kind) && a.Y < b.Y + Footprint.Height(b.Kind) && b.Y < a.Y + Footprint.Height(a.Kind);

    /// <summary>
    /// Changes a placed monster (kind, element, hit points, reward, start) as one step, unless the changed monster
    /// could not stand where it is (too wide there, on another monster, a boss outside the boss battle): then
    /// nothing changes and the answer says why.
    /// </summary>
    public string? UpdateTarget(int battle, int index, Action<BattleTarget> change)
    {
        var targets = Battles[battle].Targets;
        var changed = targets[index].Copy();
        change(changed);
        if (Same(changed, targets[index]))
            return null;
        var w = Footprint.Width(changed.Kind);
        var h = Footprint.Height(changed.Kind);
        if (changed.X + w > Columns || changed.Y + h > Rows)
            return Engine.Tr.F("A {0} is {1} × {2} cells and does not fit at column {3}, row {4}.", LevelWords.Title(changed.Kind), w, h, changed.X + 1, changed.Y + 1);
        for (var i = 0; i < targets.Count; i++)
            if (i != index && targets[i].Z == changed.Z && Overlaps(targets[i], changed))
                return Engine.Tr.F("A {0} there would stand on monster {1} ({2}).", LevelWords.Title(changed.Kind), i + 1, LevelWords.Title(targets[i].Kind));
        if (Refusal(battle, changed, 1) is { } refusal)
            return refusal;
        Record();
        targets[index] = changed;
        return null;
    }

    /// <summary>Removes the monster at the cell, or else empties the brick; false when there was nothing.</summary>
    public bool Erase(int battle, int x, int y, bool newStep = true)
    {
        var i = TargetAt(battle, x, y);
        if (i >= 0)
        {
            if (newStep)
                Record();
            Battles[battle].Targets.RemoveAt(i);
            return true;
        }
        return SetBrick(battle, x, y, '0', newStep);
    }

    /// <summary>Mirrors the battle left to right, monsters with their footprints.</summary>
    public void Mirror(int battle)
    {
        Record();
        var b = Battles[battle];
        var mirrored = new char[b.Bricks.Length];
        for (var y = 0; y < Rows; y++)
            for (var x = 0; x < Columns; x++)
                mirrored[Cell(Columns - 1 - x, y)] = b.Bricks[Cell(x, y)];
        b.Bricks = mirrored;
        foreach (var t in b.Targets)
            if (t.X >= 0)
                t.X = Columns - t.X - Footprint.Width(t.Kind);
    }

    /// <summary>Empties the battle's wall and removes its monsters.</summary>
    public void Clear(int battle)
    {
        Record();
        Battles[battle] = new BattleDraft();
    }

    public void CopyBattle(int from, int to)
    {
        if (from == to)
            return;
        Record();
        Battles[to] = Battles[from].Copy();
        // The boss battle is the only place for a boss.
        if (to != CustomLevelFile.MaxBattles - 1)
            Battles[to].Targets.RemoveAll(t => ContentRules.IsBossKind(t.Kind) || t.IsBoss);
    }

    /// <summary>Adds the fourth, boss battle (a copy of the third, with a boss) or removes it.</summary>
    public void SetBossBattle(bool on)
    {
        if (on == (Battles.Count == CustomLevelFile.MaxBattles))
            return;
        Record();
        if (on)
        {
            var boss = Battles[^1].Copy();
            boss.Targets.Clear();
            boss.Targets.Add(new BattleTarget { X = 2, Y = 0, Kind = 1051, SpawnAtStart = true, IsBoss = true, Type = 'n' });
            Battles.Add(boss);
        }
        else
        {
            Battles.RemoveAt(Battles.Count - 1);
        }
    }

    public void Rename(string name)
    {
        if (name == Name)
            return;
        Record();
        Name = name;
    }

    public void SetAuthor(string author)
    {
        if (author == Author)
            return;
        Record();
        Author = author;
    }
}
