using System.Globalization;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Replays;

/// <summary>
/// Keeps every battle played on a host as a replay: from the moment its screen is built it notes each input with the
/// battle's step it reaches the game before (presses, releases, drags, keys, focus changes, the play area's size),
/// and when the battle ends (won, lost, left) it writes the replay to the library. Practice rooms are not kept.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly GameHost _host;
    private readonly ReplayLibrary _library;
    private readonly string _gameVersion;
    private BattleRun? _run;
    private ReplayDocument? _start;
    private readonly List<ReplayInput> _inputs = [];

    // What was queued since the last step began: the step that opens a battle handles it too.
    private readonly List<(long Frame, Action Note)> _early = [];
    private bool _held;
    private int _width, _height;

    private ReplayRecorder(GameHost host, ReplayLibrary library, string gameVersion)
    {
        _host = host;
        _library = library;
        _gameVersion = gameVersion;
        BattleRuns.OnOpened(host, Opened);
        BattleRuns.OnEnded(host, Ended);
        host.Input.Queued += Pointer;
        host.Input.KeyQueued += Key;
        host.FocusChanged += Focus;
    }

    /// <summary>Starts keeping <paramref name="host"/>'s battles in <paramref name="library"/>.</summary>
    public static ReplayRecorder Install(GameHost host, ReplayLibrary library, string gameVersion)
    {
        var recorder = new ReplayRecorder(host, library, gameVersion);
        host.SetService(recorder);
        BattleRuns.OnWatchAgain(host, () => recorder.LastKept is { } path && ReplayWatch.Request(host, path, out _));
        // A window closed in the middle of a battle leaves it: that run is kept too.
        var keeper = host.CreateObject("ReplayKeeper");
        host.KeepAcrossScenes(keeper);
        keeper.AddComponent<QuitKeeper>().recorder = recorder;
        return recorder;
    }

    /// <summary>The file of the last battle kept, for the result panel's "Watch again".</summary>
    public string? LastKept { get; private set; }

    /// <summary>Told of every replay kept, with its file.</summary>
    public event Action<ReplayDocument, string>? Kept;

    private bool Recording => _run is { Ended: false } && _start != null;

    private int Step => (int)(_host.Time.FrameCount - _run!.OpenFrame);

    private void Opened(BattleRun run)
    {
        _run = run;
        _inputs.Clear();
        _held = false;
        _start = run.Battle.mode == BattleMode.Practice ? null : ReplaySetup.Describe(_host, run, _gameVersion);
        _width = _host.Screen.Width;
        _height = _host.Screen.Height;
        if (_start == null)
            return;
        if (!_host.HasFocus)
            _inputs.Add(ReplayInput.Focus(0, false));
        foreach (var (frame, note) in _early)
            if (frame == run.OpenFrame)
                note();
        _early.Clear();
    }

    /// <summary>Notes an input now, or keeps it for a battle that opens in the coming step.</summary>
    private void Note(Action note)
    {
        if (Recording)
        {
            note();
            return;
        }
        var frame = _host.Time.FrameCount;
        _early.RemoveAll(e => e.Frame != frame);
        _early.Add((frame, note));
    }

    private void NoteScreen()
    {
        if (_host.Screen.Width == _width && _host.Screen.Height == _height)
            return;
        _width = _host.Screen.Width;
        _height = _host.Screen.Height;
        _inputs.Add(ReplayInput.Screen(Step, _width, _height));
    }

    private void Pointer(PointerEvent e) => Note(() => NotePointer(e));

    private void NotePointer(PointerEvent e)
    {
        NoteScreen();
        // Doubles carry the pixel exactly: a replay on a play area of the same size presses the same float point.
        var x = e.Position.X * (double)ScreenService.ReferenceWidth / _width;
        var y = e.Position.Y * (double)ScreenService.ReferenceHeight / _height;
        switch (e.Type)
        {
            case PointerEventType.Down:
                _held = true;
                _inputs.Add(ReplayInput.Down(Step, x, y));
                break;
            case PointerEventType.Up:
                _held = false;
                _inputs.Add(ReplayInput.Up(Step, x, y));
                break;
            case PointerEventType.Move when _held:
                _inputs.Add(ReplayInput.Move(Step, x, y));
                break;
        }
    }

    private void Key(Key key) => Note(() => _inputs.Add(ReplayInput.KeyPress(Step, key.ToString())));

    private void Focus(bool focused) => Note(() => _inputs.Add(ReplayInput.Focus(Step, focused)));

    private void Ended(BattleRun run)
    {
        if (run != _run || _start == null)
            return;
        var doc = _start with
        {
            PlayedAt = _host.WallClock.UtcNow,
            Place = _start.Mode == ReplayDocument.ModeUnlimited
                ? _start.Place with { Month = _host.WallClock.UtcNow.UtcDateTime.ToString("yyyy-MM", CultureInfo.InvariantCulture) }
                : _start.Place,
            Outcome = ReplaySetup.OutcomeOf(run),
            Inputs = _inputs.ToArray(),
        };
        _start = null;
        try
        {
            LastKept = _library.Keep(doc);
            Kept?.Invoke(doc, LastKept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Warn($"the replay of this battle could not be kept: {e.Message}");
        }
    }

    /// <summary>The battle running as the game closes ends as left, and is kept.</summary>
    internal void Quitting() => BattleRuns.End(_host, _run, BattleRuns.Left);

    private sealed class QuitKeeper : Component, IApplicationQuitHandler
    {
        public ReplayRecorder? recorder;

        public void OnApplicationQuit() => recorder?.Quitting();
    }
}
