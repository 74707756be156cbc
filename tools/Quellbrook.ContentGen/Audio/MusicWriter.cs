/*
 * Turns written scores into looping tunes and writes them out as WAV clips. WriteAll takes the
 * entries of Pieces one at a time through Render and Wav.Encode. Render allocates one buffer for
 * the whole loop and adds sound into it: bar by bar the bass, chords, arpeggio and drums, then the
 * melody across all bars, and last the echo and levelling. The chord list sets the length, as one
 * chord lasts one bar of four beats. Positions are in beats until Play, or Drums for its hits,
 * multiplies them by the seconds in a beat.
 */
using Quellbrook.Game.Catalogue;
using static Quellbrook.ContentGen.Audio.Synth;

namespace Quellbrook.ContentGen.Audio;

/// <summary>
/// The music: each piece is a written score (chords, drum grid, parts) that a small sequencer renders into an
/// exact whole number of bars. Notes that ring past the last bar wrap onto the first, so the loop is seamless.
/// </summary>
internal static class MusicWriter
{
    /// <summary>
    /// Root is a pitch class counted in semitones from C, and Tones are semitones above that root.
    /// Render adds the octave, so a chord can serve the bass, the pads and the arpeggio alike.
    /// </summary>
    internal sealed record Chord(int Root, int[] Tones);

    /// <summary>
    /// Scale holds pitch classes from 0 to 11. The four drum grids take one character per
    /// sixteenth, and an empty string leaves that drum out. A null Chords2 or Arp drops the part,
    /// and an EchoDelay of 0, in seconds, skips the echo. Style names that Render's switches don't
    /// list, among them "root-fifth" and "hold", reach the default branches. Gains matter relative
    /// to one another, since the finished mix is rescaled to a fixed peak.
    /// </summary>
    internal sealed record Piece(
        string Path, double Bpm, Chord[] Chords, int[] Scale, int Seed,
        Voice Melody, int MelodyOctave, double MelodyDensity, double MelodyGain,
        string BassStyle, string Kick, string Snare, string Hat, string Clap,
        Voice? Chords2, double ChordGain, string ChordStyle, Voice? Arp, double ArpGain, double EchoDelay, double EchoFeedback);

    private static readonly int[] Maj = [0, 4, 7], Min = [0, 3, 7], Dim = [0, 3, 6], Dom7 = [0, 4, 7, 10], Min7 = [0, 3, 7, 10], Maj7 = [0, 4, 7, 11];

    private static Chord[] Prog(params (int Root, int[] Tones)[] chords) => chords.Select(c => new Chord(c.Root, c.Tones)).ToArray();

    // Pitch classes of the scales, from C.
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11], Minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// The modulo keeps the result in 0 to 11, as Melody compares it with note % 12. Shift(Minor,
    /// A) gives 9, 11, 0, 2, 4, 5, 7; the order is lost, which is harmless because the scale is
    /// just searched with Contains.
    /// </summary>
    private static int[] Shift(int[] scale, int by) => scale.Select(s => (s + by) % 12).ToArray();

    private const int C = 0, D = 2, E = 4, F = 5, G = 7, A = 9, B = 11, Ab = 8, Bb = 10, Db = 1;

    /// <summary>
    /// Static initializers run in textual order, so the interval and scale arrays above must stay
    /// declared before this property; moved below it, they would still be null when the scores are
    /// built.
    /// </summary>
    public static IReadOnlyList<Piece> Pieces { get; } =
    [
        // The menu: a friendly major tune at a walking pace.
        new(AssetPaths.BgmMain, 112, Prog((C, Maj), (G, Maj), (A, Min), (F, Maj), (C, Maj), (G, Maj), (F, Maj), (G, Dom7)),
            Major, 1, Lead, 5, 0.55, 0.32, "root-fifth", "k.......k.k.....", "....s.......s...", "h.h.h.h.h.h.h.h.", "",
            Pad, 0.28, "hold", null, 0, 0.27, 0.25),
        // The earthy cave: a slow, mysterious minor with a drone, bells and echoes.
        new(AssetPaths.BgmDungeon(1), 84, Prog((A, Min), (A, Min), (F, Maj), (F, Maj), (D, Min), (D, Min), (E, Maj), (E, Maj)),
            Minor.Select(s => (s + A) % 12).ToArray(), 2, Flute, 5, 0.3, 0.3, "drone", "k.........k.....", "", "....h.......h...", "",
            Pad, 0.3, "hold", Bell, 0.12, 0.36, 0.45),
        // The volcano: driving eighths, a hard beat and organ stabs.
        new(AssetPaths.BgmDungeon(2), 138, Prog((E, Min), (E, Min), (C, Maj), (D, Maj), (E, Min), (E, Min), (C, Maj), (B, Maj), (A, Min), (C, Maj), (D, Maj), (B, Dom7)),
            Shift(Minor, E), 3, Lead, 5, 0.7, 0.26, "eighths", "k...k...k...k...", "....s.......s..s", "hhhhhhhhhhhhhhhh", "",
            Organ, 0.2, "stabs", null, 0, 0.22, 0.2),
        // The ice tundra: airy bells over open lydian chords.
        new(AssetPaths.BgmDungeon(3), 96, Prog((D, Maj7), (E, Maj), (B, Min), (G, Maj7), (D, Maj7), (E, Maj), (B, Min), (A, Maj)),
            Shift(Major, A), 4, Flute, 6, 0.4, 0.22, "whole", "k...............", "", "..h...h...h...h.", "",
            Pad, 0.3, "hold", Bell, 0.16, 0.31, 0.5),
        // The boss: tense pulsing minor with a tritone turn.
        new(AssetPaths.BgmBoss, 150, Prog((C, Min), (C, Min), (Ab, Maj), (Ab, Maj), (F, Min), (F, Min), (G, Maj), (G, Maj), (C, Min), (Db, Maj), (C, Min), (G, Dom7)),
            Shift(Minor, C), 5, Lead, 5, 0.55, 0.25, "sixteenths", "k..k..k.k..k..k.", "....s.......s...", "h.h.h.h.h.h.h.h.", "",
            Organ, 0.18, "stabs", null, 0, 0.2, 0.2),
        // Star mode: bright, fast major arpeggios.
        new(AssetPaths.BgmStar, 172, Prog((C, Maj), (F, Maj), (G, Maj), (C, Maj), (A, Min), (F, Maj), (G, Maj), (C, Maj), (C, Maj), (F, Maj), (G, Dom7), (C, Maj)),
            Major, 6, Lead, 6, 0.75, 0.24, "root-fifth", "k...k...k...k...", "....s.......s...", "..h...h...h...h.", "",
            null, 0, "hold", Arp, 0.16, 0.17, 0.15),
        // The disco: four on the floor, offbeat hats, octave bass and claps on two and four.
        new(AssetPaths.BgmDisco, 120, Prog((A, Min7), (D, Dom7), (G, Maj), (C, Maj7), (A, Min7), (D, Dom7), (F, Maj7), (E, Dom7)),
            Shift(Minor, A), 7, Lead, 5, 0.5, 0.24, "octaves", "k...k...k...k...", "", "..h...h...h...h.", "....c.......c...",
            Organ, 0.22, "offbeat", null, 0, 0.25, 0.15),
        // The ending: a warm, slow major hymn.
        new(AssetPaths.BgmFinalEnding, 76, Prog((F, Maj), (C, Maj), (D, Min), (Bb, Maj), (F, Maj), (C, Maj)),
            Shift(Major, F), 8, Flute, 5, 0.4, 0.32, "whole", "", "", "", "",
            Pad, 0.36, "hold", Bell, 0.08, 0.4, 0.4),
    ];

    public static void WriteAll(Output output)
    {
        foreach (var piece in Pieces)
        {
            output.Write(piece.Path, "wav", Wav.Encode(Render(piece)));
        }
    }

    public static float[] Render(Piece p)
    {
        var beat = 60 / p.Bpm;
        var bars = p.Chords.Length;
        // The length follows from the bar count alone: 8 bars at 112 BPM are 32 beats of 60/112 s,
        // which makes 378000 samples. Tails add nothing to it, because they wrap.
        var buffer = new float[(int)Math.Round(bars * 4 * beat * Rate)];
        // Position and length come in beats and are scaled here, but tail is in seconds and does
        // not follow the tempo. Its default does not survive the conversion to the delegate Melody
        // takes, so Melody passes a tail itself.
        void Play(double atBeat, double beats, int midi, Voice v, double gain, double tail = 0.8) =>
            Add(buffer, atBeat * beat, beats * beat, Midi(midi), v, gain, tail, wrap: true);

        for (var bar = 0; bar < bars; bar++)
        {
            var chord = p.Chords[bar];
            var b0 = bar * 4.0;
            var root = 36 + chord.Root;
            switch (p.BassStyle)
            {
                case "drone":
                    Play(b0, 4, root, Bass, 0.45, 1.2);
                    // The second layer sounds an octave lower unless that would fall below note
                    // 28: A moves from 45 to 33, while D would move from 38 to 26 and therefore
                    // stays at 38.
                    Play(b0, 4, root - 12 >= 28 ? root - 12 : root, Pad, 0.2, 1.2);
                    break;
                case "whole":
                    Play(b0, 3.8, root, Bass, 0.4);
                    break;
                case "eighths":
                    for (var i = 0; i < 8; i++)
                    {
                        // The seventh eighth, on beat four, jumps up a fifth (7 semitones) and
                        // leads back to the root of the next bar.
                        Play(b0 + i * 0.5, 0.45, root + (i == 6 ? 7 : 0), Bass, 0.42, 0.1);
                    }

                    break;
                case "sixteenths":
                    for (var i = 0; i < 16; i++)
                    {
                        // Steps 7 and 15 rise 6 semitones, a tritone, just before the middle and
                        // the end of the bar. The first sixteenth of a beat is louder, so the
                        // pulse stays audible.
                        Play(b0 + i * 0.25, 0.22, root + (i % 8 == 7 ? 6 : 0), Bass, i % 4 == 0 ? 0.45 : 0.3, 0.05);
                    }

                    break;
                case "octaves":
                    for (var i = 0; i < 8; i++)
                    {
                        Play(b0 + i * 0.5, 0.4, root + (i % 2 == 1 ? 12 : 0), Bass, 0.42, 0.08);
                    }

                    break;
                default:
                    for (var i = 0; i < 4; i++)
                    {
                        Play(b0 + i, 0.9, root + (i % 2 == 1 ? 7 : 0), Bass, 0.42, 0.15);
                    }

                    break;
            }

            if (p.Chords2 is { } chordVoice)
            {
                // Tones above 72 drop an octave, which holds the chords in one register as the
                // roots change. A minor starts as 69, 72, 76 and sounds as 69, 72, 64.
                var tones = chord.Tones.Select(t => 60 + chord.Root + t).Select(m => m > 72 ? m - 12 : m).ToArray();
                switch (p.ChordStyle)
                {
                    case "stabs":
                        foreach (var at in new[] { 0.0, 1.5, 3.0 })
                        {
                            foreach (var m in tones)
                            {
                                Play(b0 + at, 0.35, m, chordVoice, p.ChordGain, 0.1);
                            }
                        }

                        break;
                    case "offbeat":
                        for (var i = 0; i < 4; i++)
                        {
                            foreach (var m in tones)
                            {
                                Play(b0 + i + 0.5, 0.3, m, chordVoice, p.ChordGain, 0.08);
                            }
                        }

                        break;
                    default:
                        foreach (var m in tones)
                        {
                            Play(b0, 4, m, chordVoice, p.ChordGain, 0.9);
                        }

                        break;
                }
            }

            if (p.Arp is { } arp)
            {
                var tones = chord.Tones.Select(t => 72 + chord.Root + t).ToArray();
                // Above 150 BPM the arpeggio runs in sixteenths, 16 notes to the bar, and
                // otherwise in eighths, 8 to the bar.
                var step = p.Bpm > 150 ? 0.25 : 0.5;
                var n = (int)(4 / step);
                for (var i = 0; i < n; i++)
                {
                    // The index runs up the chord and back down without repeating either end:
                    // three tones give a cycle of 4 (0, 1, 2, 1) and four tones a cycle of 6. A
                    // chord needs at least two tones here, as one would make the divisor zero.
                    var idx = i % (tones.Length * 2 - 2);
                    var m = idx < tones.Length ? tones[idx] : tones[tones.Length * 2 - 2 - idx];
                    Play(b0 + i * step, step, m, arp, p.ArpGain, 0.9);
                }
            }

            Drums(buffer, p, b0, beat);
        }

        Melody(p, Play);
        // The echo needs the complete mix, so it comes after the last part has been added.
        // Anything added later would stay dry.
        if (p.EchoDelay > 0)
        {
            Echo(buffer, p.EchoDelay, p.EchoFeedback, 0.6, wrap: true);
        }

        return Wav.Finish(buffer, 0.8f, 0.004f, 0.004f);
    }

    private static void Drums(float[] buffer, Piece p, double b0, double beat)
    {
        // The strings are the piece's grids and the voices beside them come from Synth. Any
        // character except '.' counts as a hit; the letters themselves are not read.
        foreach (var (grid, voice, gain) in new[] { (p.Kick, Kick, 0.9), (p.Snare, Snare, 0.45), (p.Hat, Hat, 0.22), (p.Clap, Clap, 0.45) })
        {
            for (var i = 0; i < grid.Length; i++)
            {
                if (grid[i] != '.')
                {
                    // Frequency is 0 because the drum voices ignore it. The length tells the hat
                    // how to ring: the third sixteenth of a beat gets 0.15 s, which Hat plays with
                    // its slower decay, and the others get 0.05 s. Both lengths are in seconds, so
                    // they are not multiplied by beat.
                    Add(buffer, (b0 + i * 0.25) * beat, i % 4 == 2 ? 0.15 : 0.05, 0, voice, gain, 0.35, wrap: true);
                }
            }
        }
    }

    /// <summary>A phrase of four bars in the form A A' B A'': chord tones on strong steps, scale steps between.</summary>
    private static void Melody(Piece p, Action<double, double, int, Voice, double, double> play)
    {
        // The generator is seeded from the piece, and the order of draws decides the tune. An
        // extra or a missing draw anywhere below changes the notes that follow it.
        var rng = Rng.For(p.Seed, 99);
        var bars = p.Chords.Length;
        // Steps are sixteenths within a bar, in rising order and starting at 0, which the length
        // calculation below relies on.
        int[][] rhythms =
        [
            [0, 4, 8, 12], [0, 6, 8, 12, 14], [0, 2, 4, 8, 10, 12], [0, 3, 6, 8, 12], [0, 8], [0, 4, 6, 8, 12, 14],
        ];
        var baseNote = 12 * (p.MelodyOctave + 1);
        // The candidates are the scale notes among 30 semitones starting an octave below the
        // melody's base. Octave 5 in C major gives 18 notes from 60 to 89. From here on the melody
        // handles indexes into this array, so a step of 1 is a step of the scale and not a
        // semitone.
        var scaleNotes = Enumerable.Range(baseNote - 12, 30).Where(m => p.Scale.Contains(m % 12)).ToArray();
        var motif = new List<(int Step, int Note, int Len)>[4];
        // The walk starts at the first scale note on or above the root of the first chord, so a
        // piece must have at least one chord.
        var prev = Array.IndexOf(scaleNotes, scaleNotes.First(m => m >= baseNote + p.Chords[0].Root));
        for (var bar = 0; bar < bars; bar++)
        {
            var slot = bar % 4;
            var chord = p.Chords[bar];
            List<(int Step, int Note, int Len)> notes;
            // Bars 0 to 3 get fresh notes. From bar 4 on, the third bar of each group of four is
            // drawn anew and the other three reuse their motif. In a reused bar, notes on steps 0
            // and 8 move to the nearest tone of the new chord, and the rest keep their pitch. prev
            // is left alone, so the next fresh bar carries on from the last one drawn.
            if (bar >= 4 && slot != 2 && motif[slot] != null)
            {
                // Repeat the phrase, nudged onto the new chord.
                notes = motif[slot].Select(n => (n.Step, Nearest(scaleNotes, chord, scaleNotes[Math.Clamp(n.Note, 0, scaleNotes.Length - 1)], n.Step % 8 == 0), n.Len)).ToList();
            }
            else
            {
                // The fourth bar of each group takes the sparse rhythm 0, 8, so the phrase comes
                // to rest.
                var rhythm = slot == 3 ? rhythms[4] : rhythms[rng.Next(0, rhythms.Length)];
                notes = [];
                for (var i = 0; i < rhythm.Length; i++)
                {
                    // Step 0 is never dropped. Later steps are drawn with the density plus 0.25,
                    // for example 0.55 + 0.25 = 0.8.
                    if (rhythm[i] != 0 && !rng.Chance(p.MelodyDensity + 0.25))
                    {
                        continue;
                    }

                    // The length reaches to the next step of the rhythm, even when that step is
                    // then dropped, so a dropped step is heard as a rest. In 0, 6, 8, 12, 14 the
                    // first note lasts 6 and the last 16 - 14 = 2.
                    var len = (i + 1 < rhythm.Length ? rhythm[i + 1] : 16) - rhythm[i];
                    if (rhythm[i] % 8 == 0)
                    {
                        prev = Nearest(scaleNotes, chord, scaleNotes[prev], true);
                    }
                    else
                    {
                        // Single steps are listed twice, which favours them over leaps of two. The
                        // limits match the range Nearest searches, leaving four notes spare at
                        // both ends; with 18 notes the index stays in 4 to 13.
                        prev = Math.Clamp(prev + rng.Pick(new[] { -2, -1, -1, 1, 1, 2 }), 4, scaleNotes.Length - 5);
                    }

                    notes.Add((rhythm[i], prev, len));
                }

                // The first version is kept, so later repeats adapt the notes of bars 0 to 3 and
                // do not drift from one repeat to the next.
                motif[slot] ??= notes;
            }

            foreach (var (step, note, len) in notes)
            {
                // Note is an index and becomes a MIDI number here. Sounding 92 percent of the
                // length leaves a small gap between notes.
                play(bar * 4 + step / 4.0, len / 4.0 * 0.92, scaleNotes[Math.Clamp(note, 0, scaleNotes.Length - 1)], p.Melody, p.MelodyGain, 0.3);
            }
        }
    }

    /// <summary>Index of the scale note nearest to <paramref name="target"/>, a chord tone when <paramref name="chordTone"/>.</summary>
    private static int Nearest(int[] scale, Chord chord, int target, bool chordTone)
    {
        var best = 0;
        var bestDist = int.MaxValue;
        for (var i = 4; i < scale.Length - 4; i++)
        {
            // Comparing pitch classes accepts a chord tone in any octave. A chord tone outside the
            // scale is never found: for E major over the A minor scale just E and B qualify, since
            // G sharp is not in it.
            var isTone = chord.Tones.Any(t => (chord.Root + t) % 12 == scale[i] % 12);
            if (chordTone && !isTone)
            {
                continue;
            }

            var d = Math.Abs(scale[i] - target);
            // The strict comparison lets the lower note win a tie: for target 74 over C major, 72
            // and 76 are both 2 away and 72 is chosen. If nothing qualifies, the result stays at
            // index 0.
            if (d < bestDist)
            {
                (best, bestDist) = (i, d);
            }
        }

        return best;
    }
}
