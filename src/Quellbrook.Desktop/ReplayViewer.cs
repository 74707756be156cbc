using System.Numerics;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Battle;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// A replay watched in the window: the battle runs on a host of its own (no data folder, no service, no hints), fed
/// only the replay's inputs at their steps, drawn at the play area's size it was recorded at and letterboxed into
/// the window. The person at the screen reaches only the replay bar (pause, ×1, ×2, ×4, restart, leave), drawn over
/// it by the window, so nothing they do can change what the replay plays to.
/// </summary>
internal sealed class ReplayViewer : IDisposable
{
    /// <summary>Steps the battle goes on after it ended, so its banner is seen, before the replay holds still.</summary>
    public const int AfterEndSteps = 240;

    public static readonly IReadOnlyList<int> Speeds = [1, 2, 4];

    private readonly ReplayDocument _doc;
    private readonly RaylibFonts _fonts;
    private readonly Quellbrook.Contracts.Levels.CustomLevel? _level;
    private ReplayInputs _inputs;
    private int _step;
    private int _endedAt = -1;
    private readonly string _language;

    /// <param name="language">The window's language: the replay's own host speaks it too, and the bar is drawn while that host is current.</param>
    public ReplayViewer(ReplayDocument doc, RaylibFonts fonts, Quellbrook.Contracts.Levels.CustomLevel? level, string language = Translations.SourceLanguage)
    {
        _doc = doc;
        _language = language;
        _fonts = fonts;
        _level = level;
        _inputs = new ReplayInputs(doc);
        (Host, Renderer) = Build();
    }

    public GameHost Host { get; private set; }
    public RaylibRenderer Renderer { get; private set; }
    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    public bool LeaveRequested { get; private set; }

    /// <summary>The battle ended and its last steps were shown: the picture holds until restart or leave.</summary>
    public bool Over => _endedAt >= 0 && _step >= _endedAt + AfterEndSteps;

    public string Title => _doc.PlayerName.Length > 0 ? Tr.F("Replay of {0}", _doc.PlayerName) : Tr.T("Replay of a player");

    private (GameHost, RaylibRenderer) Build()
    {
        var host = ReplayCheck.Build(_doc, new ReplayCheck.Options
        {
            Level = _level,
            // Drawn with the window's fonts; the replay's sound is left out, so it never plays over the game's music.
            Prepare = h =>
            {
                h.SetService<ITextMetrics>(_fonts);
                // The replay's profile follows the locale: this one names the window's language.
                h.SetService(new LocaleEnvironment([_language]));
                Translations.Of(h).Use(h, _language);
            },
        });
        return (host, new RaylibRenderer(host, _fonts));
    }

    /// <summary>Plays <paramref name="steps"/> of the window's steps at the chosen speed (none while paused or over).</summary>
    public void Advance(int steps)
    {
        if (Paused)
            return;
        for (var i = 0; i < steps * Speed && !Over; i++)
        {
            _inputs.Feed(Host, _step);
            Host.Step();
            _step++;
            if (_endedAt < 0 && BattleRuns.Current(Host) is { Ended: true })
                _endedAt = _step;
        }
    }

    public void Restart()
    {
        Renderer.Dispose();
        Host.Shutdown();
        Host.Log.Close();
        _inputs = new ReplayInputs(_doc);
        _step = 0;
        _endedAt = -1;
        (Host, Renderer) = Build();
        Paused = false;
    }

    // ---- the bar ----

    private enum Control
    {
        Pause,
        Speed1,
        Speed2,
        Speed4,
        Restart,
        Leave,
    }

    private static readonly Control[] Controls = Enum.GetValues<Control>();

    /// <summary>The bar along the bottom of the play area, and its six buttons, in window pixels.</summary>
    private static (Rectangle Bar, Rectangle[] Buttons) Layout(Rectangle area)
    {
        var height = MathF.Round(area.Height * 0.075f);
        var bar = new Rectangle(area.X, area.Y + area.Height - height, area.Width, height);
        var gap = MathF.Round(area.Width * 0.015f);
        var width = (area.Width - gap * (Controls.Length + 1)) / Controls.Length;
        var buttons = new Rectangle[Controls.Length];
        for (var i = 0; i < Controls.Length; i++)
            buttons[i] = new Rectangle(bar.X + gap + i * (width + gap), bar.Y + gap, width, height - 2 * gap);
        return (bar, buttons);
    }

    /// <summary>A press at a window point: a button of the bar does its job; anywhere else it does nothing.</summary>
    public void Press(Vector2 point, Rectangle area)
    {
        var (_, buttons) = Layout(area);
        for (var i = 0; i < buttons.Length; i++)
            if (Raylib.CheckCollisionPointRec(point, buttons[i]))
                Do(Controls[i]);
    }

    /// <summary>The keys of the bar: Space pauses, 1, 2 and 4 set the speed, R restarts, Escape leaves.</summary>
    public void Key(Key key)
    {
        switch (key)
        {
            case Engine.Key.Escape:
                Do(Control.Leave);
                break;
            case Engine.Key.Enter:
                Do(Control.Pause);
                break;
        }
    }

    private void Do(Control c)
    {
        switch (c)
        {
            case Control.Pause:
                Paused = !Paused;
                break;
            case Control.Speed1:
                Speed = 1;
                break;
            case Control.Speed2:
                Speed = 2;
                break;
            case Control.Speed4:
                Speed = 4;
                break;
            case Control.Restart:
                Restart();
                break;
            case Control.Leave:
                LeaveRequested = true;
                break;
        }
    }

    private static string Label(Control c, bool paused) => c switch
    {
        Control.Pause => paused ? Tr.C("replay bar", "Play") : Tr.T("Pause"),
        Control.Speed1 => "×1",
        Control.Speed2 => "×2",
        Control.Speed4 => "×4",
        Control.Restart => Tr.T("Restart"),
        _ => Tr.T("Leave"),
    };

    /// <summary>Draws "Replay of NAME" and the bar over the replay (window coordinates, inside the frame's drawing).</summary>
    public void DrawOverlay(Rectangle area, Vector2 mouse)
    {
        var (bar, buttons) = Layout(area);
        var titleSize = MathF.Round(area.Height * 0.024f);
        var title = Over ? Tr.F("{0} · the end", Title) : Title;
        var titleWidth = TextWidth(title, titleSize);
        // Just above the bar, over the near floor, where nothing of the battle is shown.
        var titleBox = new Rectangle(area.X + (area.Width - titleWidth) / 2 - titleSize * 0.6f, bar.Y - titleSize * 2.4f, titleWidth + titleSize * 1.2f, titleSize * 1.6f);
        Raylib.DrawRectangleRounded(titleBox, 0.5f, 8, new Raylib_cs.Color(0, 0, 0, 170));
        DrawText(title, new Vector2(titleBox.X + titleSize * 0.6f, titleBox.Y + titleSize * 0.3f), titleSize, new Raylib_cs.Color(255, 236, 160, 255));

        Raylib.DrawRectangleRec(bar, new Raylib_cs.Color(16, 14, 24, 225));
        var size = MathF.Round(bar.Height * 0.36f);
        for (var i = 0; i < buttons.Length; i++)
        {
            var c = Controls[i];
            var chosen = c switch { Control.Speed1 => Speed == 1, Control.Speed2 => Speed == 2, Control.Speed4 => Speed == 4, Control.Pause => Paused, _ => false };
            var hover = Raylib.CheckCollisionPointRec(mouse, buttons[i]);
            var fill = chosen ? new Raylib_cs.Color(240, 200, 90, 255) : hover ? new Raylib_cs.Color(90, 86, 120, 255) : new Raylib_cs.Color(58, 54, 82, 255);
            Raylib.DrawRectangleRounded(buttons[i], 0.3f, 8, fill);
            var label = Label(c, Paused);
            var w = TextWidth(label, size);
            DrawText(label, new Vector2(buttons[i].X + (buttons[i].Width - w) / 2, buttons[i].Y + (buttons[i].Height - size) / 2),
                size, chosen ? new Raylib_cs.Color(30, 24, 10, 255) : Raylib_cs.Color.White);
        }
    }

    private float TextWidth(string text, float size)
    {
        var w = 0f;
        foreach (var rune in text.EnumerateRunes())
            w += _fonts.Advance(rune.Value, size);
        return w;
    }

    private void DrawText(string text, Vector2 at, float size, Raylib_cs.Color color)
    {
        var x = at.X;
        foreach (var rune in text.EnumerateRunes())
        {
            _fonts.Need(size, rune.Value);
            var font = _fonts.At(size, rune.Value);
            Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(x, at.Y), size, color);
            x += _fonts.Advance(rune.Value, size);
        }
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Host.Shutdown();
        Host.Log.Close();
    }
}
