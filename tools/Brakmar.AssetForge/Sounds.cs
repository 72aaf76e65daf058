namespace Brakmar.AssetForge;

/// <summary>One clip: resource name, the constant the game knows it by, what it is for, and how it is made.</summary>
public sealed record ClipDef(string Name, string Constant, string Use, Func<Track> Make, string? Phrase = null, string[]? Jingle = null)
{
    /// <summary>Sets the loudness it is mastered to; every clip needs one.</summary>
    public SoundCategory? Category { get; init; }
    /// <summary>LU above (or below) its category's target, to rank clips inside a category.</summary>
    public double Level { get; init; }
    public double Loudness => Mastering.Target(Category ?? throw new InvalidOperationException(Name + " has no sound category")) + Level;
    /// <summary>Keep the length as made, because the game times something by it; other one-shots end where their tail does.</summary>
    public bool FixedLength { get; init; }
    /// <summary>A voice line that celebrates a win: spoken higher.</summary>
    public bool Raised { get; init; }
}

public static class Sounds
{
    static Track T(double s, bool loop = false) => new(s, loop);
    static int Midi(string n) => n switch
    {
        _ => ParseNote(n),
    };

    static int ParseNote(string n)
    {
        // Semitones above C, indexed by letter from 'A'. A and B hold 9 and 11 because octave
        // numbers change at C, which puts them at the top of their octave.
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        int i = 0;
        // Expects an upper-case letter from A to G; another character indexes outside the table
        // and throws.
        int pc = steps[n[i++] - 'A'];
        // The accidental may carry pc to -1 or 12, which still works because it is added to the
        // octave afterwards: "Cb4" gives 60 - 1 = 59.
        if (i < n.Length && n[i] == '#') { pc++; i++; }
        else if (i < n.Length && n[i] == 'b') { pc--; i++; }
        // Everything after the letter and accidental must be the octave number, so a bare "C"
        // throws here.
        int oct = int.Parse(n[i..]);
        // Standard MIDI numbering, with C4 at 60. "A4" gives 12 * 5 + 9 = 69 and "G#6" gives 12 *
        // 7 + 8 = 92.
        return 12 * (oct + 1) + pc;
    }

    static double F(string n) => Track.Freq(Midi(n));
    public static double Frequency(string note) => F(note);

    /// <summary>
    /// A short fanfare over given notes (used for jingles and under the voice lines); the last note's bell rings
    /// with <paramref name="ring"/> (its time constant: it is down 60 dB after seven of them).
    /// </summary>
    public static void Fanfare(Track t, double at, string[] notes, double step, double vol, Wave w = Wave.Pulse25, bool bells = true, double ring = 0.5)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            double d = last ? step * 3 : step * 0.9;
            t.Note(at + i * step, d, F(notes[i]), vol, w, 0.004, last ? 0.25 : 0.04, 0, last ? 0.006 : 0);
            if (bells) t.Bell(at + i * step, F(notes[i]) * 2, vol * 0.5, last ? ring : Math.Min(0.2, ring));
        }
    }

    /// <summary>
    /// A looping tune: bass, arpeggiated chords, drums and a lead line built from the chords. With
    /// <paramref name="ending"/> it is played once instead: the bars, then the tonic chord struck and left to ring.
    /// </summary>
    public static Track Theme(double bpm, string key, bool minor, int[] prog, int bars, Wave lead, ulong seed,
        double drums = 1, double leadVol = 0.22, bool pirate = false, bool tense = false, bool ending = false)
    {
        double beat = 60 / bpm;
        var t = ending ? T(bars * 4 * beat + 3.5) : T(bars * 4 * beat, loop: true);
        int root = Midi(key);
        int[] scale = minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        int Deg(int d) => root + scale[((d % 7) + 7) % 7] + 12 * (int)Math.Floor(d / 7.0);
        var rng = new Rng(seed);
        int prev = 7;
        for (int bar = 0; bar < bars; bar++)
        {
            int ch = prog[bar % prog.Length];
            double b0 = bar * 4 * beat;
            int[] chord = [Deg(ch), Deg(ch + 2), Deg(ch + 4)];
            // Bass: root and fifth, a pumping eighth line when tense.
            for (int k = 0; k < (tense ? 8 : 4); k++)
            {
                double st = b0 + k * beat * (tense ? 0.5 : 1);
                int n = (k % 4 == 2 ? chord[2] : chord[0]) - 24;
                t.Note(st, beat * (tense ? 0.4 : 0.8), Track.Freq(n), 0.28, Wave.Triangle, 0.004, 0.04);
            }
            // Arpeggio in sixteenths, quiet.
            for (int k = 0; k < 8; k++)
            {
                int n = chord[(k + (k / 4)) % 3] + (k % 4 == 3 ? 12 : 0);
                t.Note(b0 + k * beat / 2, beat * 0.35, Track.Freq(n), 0.07, Wave.Pulse25, 0.003, 0.05);
            }
            if (pirate) // accordion-ish chord stabs on the off-beats
                for (int k = 0; k < 4; k++)
                    foreach (var n in chord) t.Note(b0 + k * beat + beat / 2, beat * 0.3, Track.Freq(n), 0.045, Wave.Saw, 0.01, 0.05);
            // Drums
            if (drums > 0)
                for (int k = 0; k < 8; k++)
                {
                    double st = b0 + k * beat / 2;
                    if (k % 4 == 0 || (tense && k % 2 == 0)) t.Kick(st, 0.55 * drums);
                    if (k % 4 == 2) t.Snare(st, 0.22 * drums, seed + (ulong)(bar * 8 + k));
                    t.Hat(st, 0.08 * drums, seed * 31 + (ulong)(bar * 8 + k));
                }
        }
        // Lead: a two-bar motif (rhythm and contour) stated, answered a step higher, stated again,
        // and closed on the chord root: repetition is what makes a loop hummable.
        int[][] rhythms =
        [
            [0, 2, 2, 1, 3, 1, 4, 2, 6, 2, 8, 3, 11, 1, 12, 4],
            [0, 1, 1, 1, 2, 2, 4, 1, 5, 1, 6, 2, 8, 2, 10, 2, 12, 2, 14, 2],
            [0, 3, 3, 1, 4, 2, 6, 2, 8, 1, 9, 1, 10, 2, 12, 4],
            [0, 2, 2, 2, 4, 1, 5, 1, 6, 2, 8, 2, 10, 1, 11, 1, 12, 4],
        ];
        var rhythm = rhythms[(int)(rng.Next() * rhythms.Length)];
        int notes = rhythm.Length / 2;
        var contour = new int[notes];
        for (int k = 1; k < notes; k++) contour[k] = Math.Clamp(contour[k - 1] + (int)Math.Round(rng.Range(-2.4f, 2.4f)), -3, 5);
        int Snap(int d, int chordRoot)
        {
            int best = d, dist = 99;
            for (int x = d - 3; x <= d + 3; x++)
            {
                int rel = ((x - chordRoot) % 7 + 7) % 7;
                if (rel is 0 or 2 or 4 && Math.Abs(x - d) < dist) { dist = Math.Abs(x - d); best = x; }
            }
            return best;
        }
        for (int pair = 0; pair * 2 < bars; pair++)
        {
            int bar0 = pair * 2;
            int lift = pair % 4 == 1 ? 1 : pair % 4 == 3 ? -1 : 0;
            bool closing = pair % 2 == 1;
            for (int k = 0; k < notes; k++)
            {
                int st = rhythm[2 * k], len = rhythm[2 * k + 1];
                int bar = bar0 + st / 8;
                if (bar >= bars) break;
                int ch = prog[bar % prog.Length];
                bool last = k == notes - 1;
                int d = 7 + ch + contour[k] + lift;
                if (st % 4 == 0 || last) d = Snap(d, ch);
                if (closing && last) d = ch + 7 + (ch > 3 ? -7 : 0);
                d = Math.Clamp(d, 4, 14);
                double at = bar0 * 4 * beat + st * beat / 2;
                double dur = len * beat / 2 * 0.9;
                t.Note(at, dur, Track.Freq(Deg(d) + 12), leadVol, lead, 0.006, 0.06, 0, len >= 3 ? 0.005 : 0);
                // A quiet echo an octave down gives the lead some body.
                t.Note(at, dur, Track.Freq(Deg(d)), leadVol * 0.25, Wave.Triangle, 0.006, 0.06);
            }
        }
        _ = prev;
        if (ending) Resolve(t, bars * 4 * beat, root, minor, lead, leadVol, drums, seed);
        return t;
    }

    /// <summary>The tonic chord struck at <paramref name="at"/>: root doubled in the bass and on top, a crash, and a ring-out to silence.</summary>
    static void Resolve(Track t, double at, int root, bool minor, Wave lead, double leadVol, double drums, ulong seed)
    {
        int third = minor ? 3 : 4;
        t.Note(at, 0.9, Track.Freq(root - 24), 0.34, Wave.Triangle, 0.004, 0.8, 0, 0, 0.7);
        t.Note(at, 0.9, Track.Freq(root - 12), 0.16, Wave.Triangle, 0.004, 0.8, 0, 0, 0.7);
        foreach (int n in new[] { root, root + third, root + 7, root + 12 })
            t.Note(at, 0.7, Track.Freq(n), leadVol * 0.55, lead, 0.006, 0.7, 0, 0.005, 0.6);
        t.Note(at, 0.9, Track.Freq(root + 12), leadVol, lead, 0.006, 0.7, 0, 0.006, 0.7);
        t.Bell(at, Track.Freq(root + 24), leadVol * 0.8, 0.3);
        t.Bell(at, Track.Freq(root + 31), leadVol * 0.4, 0.25);
        if (drums > 0)
        {
            t.Kick(at, 0.6 * drums);
            t.Noise(at, 1.8, 0.16 * drums, seed * 13 + 7, 0.9, 0.4);
        }
    }

    /// <summary>
    /// An end sting in a major key: an eighth-note run up through the subdominant and the dominant over one
    /// bar, with a snare roll into the downbeat, then the tonic chord struck and left to ring out.
    /// </summary>
    public static Track Sting(double bpm, string key, Wave lead, ulong seed, double leadVol = 0.2)
    {
        double beat = 60 / bpm;
        var t = T(4 * beat + 3.5);
        int root = Midi(key);
        int[] major = [0, 2, 4, 5, 7, 9, 11];
        int Deg(int d) => root + major[((d % 7) + 7) % 7] + 12 * (int)Math.Floor(d / 7.0);
        for (int half = 0; half < 2; half++)
        {
            int ch = 3 + half; // IV, then V
            double b0 = half * 2 * beat;
            t.Note(b0, beat * 1.8, Track.Freq(Deg(ch) - 12), 0.3, Wave.Triangle, 0.004, 0.05);
            int[] run = [ch, ch + 2, ch + 4, ch + 7];
            for (int k = 0; k < 4; k++)
            {
                double at = b0 + k * beat / 2;
                t.Note(at, beat * 0.42, Track.Freq(Deg(run[k]) + 12), leadVol, lead, 0.004, 0.05);
                t.Note(at, beat * 0.42, Track.Freq(Deg(run[k])), leadVol * 0.3, Wave.Triangle, 0.004, 0.05);
            }
            t.Kick(b0, 0.5);
            t.Hat(b0 + beat, 0.08, seed + (ulong)half);
        }
        for (int k = 0; k < 4; k++) t.Snare(3 * beat + k * beat / 4, 0.1 + 0.04 * k, seed * 7 + (ulong)k);
        Resolve(t, 4 * beat, root + 12, false, lead, leadVol, 1, seed);
        return t;
    }

    static Track Voice(string phrase, string[] jingle, double step = 0.09)
    {
        // Stand-in when no speech engine is present: the jingle, with a vowel-like blip per syllable.
        int syl = Math.Max(1, phrase.Count(ch => "aeiouáéíóú".Contains(char.ToLowerInvariant(ch))));
        var v = T(syl * 0.16);
        for (int i = 0; i < syl; i++)
        {
            double at = i * 0.16;
            int midi = 57 + (i == syl - 1 ? -3 : (i % 2) * 2);
            v.Note(at, 0.12, Track.Freq(midi), 0.3, Wave.Saw, 0.01, 0.03, i == syl - 1 ? -2 : 0, 0.01);
            v.Note(at, 0.12, Track.Freq(midi) * 3.02, 0.08, Wave.Sine, 0.01, 0.03);
        }
        return AssetForge.Voice.Over(v.S, jingle);
    }

    static readonly string[] JUp = ["C5", "E5", "G5", "C6"], JWin = ["G4", "C5", "E5", "G5"], JPirate = ["A4", "C5", "E5", "A5"],
        JDeep = ["D4", "F4", "A4", "D5"], JMap = ["F4", "A4", "C5", "F5"], JShort = ["E5", "G5", "C6"],
        JMapMuyBien = ["F4", "A4", "C5", "F5", "A5", "C6"];

    public static List<ClipDef> All()
    {
        var l = new List<ClipDef>();
        void Add(string name, string constant, SoundCategory category, string use, Func<Track> make, double level = 0, bool fixedLength = false) =>
            l.Add(new ClipDef(name, constant, use, make) { Category = category, Level = level, FixedLength = fixedLength });
        void V(string name, string constant, string phrase, string use, string[] jingle, bool win = false, double level = 0) =>
            l.Add(new ClipDef(name, constant, use, () => Voice(phrase, jingle), phrase, jingle) { Category = SoundCategory.Voice, Raised = win, Level = level });

        // Coins and counters. The counters loop under the big win and the prize voices, so they sit low.
        Add("cash", "FX_COINS", SoundCategory.Ui, "coins counting into the bank (loops cleanly while a counter runs)", () =>
        {
            var t = T(1.0, loop: true);
            for (int i = 0; i < 12; i++) t.CoinPing(i / 12.0, 0.28, 83 + (i % 3) * 2);
            return t;
        }, level: -1.5);
        Add("cash_end", "FX_COINS_END", SoundCategory.Effect, "the counter reaching its final value", () =>
        {
            var t = T(1.0); t.CoinPing(0, 0.3, 88); t.Bell(0.08, F("C7"), 0.4, 0.12); t.Bell(0.08, F("G6"), 0.25, 0.1); return t;
        });
        Add("add_wallet", "FX_ADD_WALLET", SoundCategory.Ui, "a counter without coins rolling (loops cleanly while it runs)", () =>
        {
            // Light glass ticks, twenty a second, rising and falling over the loop like a wheel of numbers.
            var t = T(0.8, loop: true);
            string[] n = ["E6", "G6", "B6", "D7", "B6", "G6", "E6", "D6"];
            for (int i = 0; i < 16; i++) t.Pluck(i * 0.05, F(n[i % 8]), 0.14, 0.025, 2.0, 0.3, Wave.Sine);
            for (int i = 0; i < 4; i++) t.Burst(i * 0.2, 0.02, 0.05, (ulong)(170 + i), 3500, 2, 0.004);
            return t;
        }, level: -1.5);
        Add("add_bonus", "FX_ADD_BONUS", SoundCategory.Ui, "bonos arriving in the bonos counter", () =>
        {
            var t = T(1.2); string[] n = ["E6", "G#6", "B6", "E7"];
            for (int i = 0; i < 4; i++) t.Bell(i * 0.07, F(n[i]), 0.3, 0.12);
            return t;
        });
        Add("button_pressed", "FX_BUTTON", SoundCategory.Ui, "any button press", () =>
        {
            var t = T(0.15); t.Pluck(0, 1400, 0.3, 0.012, 2.1, 0.3); t.Burst(0, 0.02, 0.2, 9, 2500, 2, 0.003); return t;
        });
        V("v_premio", "V_PREMIO", "¡Premio!", "voice on a prized line", JWin, win: true);
        // The wins rank: the small jingle under the big-win fanfare by 3 LU, the fanfare 6 LU over the coins under it.
        Add("fx_premio", "FX_PREMIO", SoundCategory.Win, "big-win fanfare (the big-win panel waits for its end)", () =>
        {
            var t = T(2.7);
            Fanfare(t, 0, ["C5", "E5", "G5", "C6", "E6", "G6"], 0.11, 0.22, Wave.Square, ring: 0.2);
            // The hit: a full C major chord with the root in the bass, drums and a crash, then a shower of coins.
            t.Kick(0.66, 0.7); t.Burst(0.66, 0.05, 0.3, 23, 1500, 1.2, 0.02);
            t.Noise(0.66, 1.9, 0.14, 21, 0.9, 0.45);
            t.Note(0.66, 1.0, F("C3"), 0.3, Wave.Triangle, 0.004, 0.6, 0, 0, 0.8);
            foreach (var n in new[] { "C4", "G4", "C5", "E5" }) t.Note(0.66, 1.1, F(n), 0.13, Wave.Saw, 0.01, 0.6, 0, 0.004, 0.8);
            t.Note(0.66, 1.1, F("G5"), 0.1, Wave.Pulse25, 0.01, 0.6, 0, 0.006, 0.8);
            for (int i = 0; i < 14; i++) t.CoinPing(0.72 + i * 0.085, 0.12, 86 + (i % 4));
            t.Bell(1.9, F("C7"), 0.2, 0.1);
            return t;
        }, level: 1.6);
        Add("fx_premio_bajo", "FX_PREMIO_BAJO", SoundCategory.Win, "small prize jingle", () =>
        {
            var t = T(1.0); Fanfare(t, 0, ["G5", "C6", "E6"], 0.09, 0.2, ring: 0.1); t.CoinPing(0.3, 0.2, 88); return t;
        }, level: -1.6);
        V("v_bonos", "V_BONOS", "¡Bonos!", "voice when bonos are won", JUp, win: true);
        Add("inferior", "FX_INFERIOR", SoundCategory.Effect, "camera moving down to the bottom game", () =>
        {
            var t = T(1.0); t.Noise(0, 0.8, 0.35, 31, 0.6, 0, 0.1, -0.55); t.Note(0, 0.6, 700, 0.18, Wave.Triangle, 0.05, 0.2, -14); return t;
        });
        Add("superior", "FX_SUPERIOR", SoundCategory.Effect, "camera moving up to the top game", () =>
        {
            var t = T(1.0); t.Noise(0, 0.8, 0.35, 37, 0.05, 0, 0.1, 0.55); t.Note(0, 0.6, 300, 0.18, Wave.Triangle, 0.05, 0.2, 14); return t;
        });
        // Played once by the loading scene, so it ends on its tonic rather than running back to its start.
        Add("loading", "", SoundCategory.Music, "loading scene music (played once, ends on its tonic)", () =>
            Theme(112, "D4", false, [0, 4, 5, 3], 8, Wave.Pulse25, 101, 0.7, 0.18, pirate: true, ending: true));
        V("v_jinferior", "V_JUEGO_INFERIOR", "¡Juego inferior!", "voice on arriving at the bottom game", JDeep);
        V("v_jsuperior", "V_JUEGO_SUPERIOR", "¡Juego superior!", "voice on arriving at the top game", JUp);
        string[] bets = ["C6", "E6", "G6"];
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            // Two struck notes a fifth apart, a step higher at each third of the ladder; short, since the bet
            // button waits for the sound.
            Add("fx_ap" + (i + 1), "FX_BET_" + (i + 1), SoundCategory.Ui, "bet change, step " + (i + 1) + " of the cycle", () =>
            {
                var t = T(0.32); t.Pluck(0, F(bets[k]), 0.3, 0.03, 2, 0.4, Wave.Square); t.Pluck(0.06, F(bets[k]) * 1.5, 0.28, 0.035, 2, 0.35, Wave.Square); return t;
            }, level: i * 0.5);
        }
        V("v_cambioapuesta", "V_CAMBIO_APUESTA", "¡Cambio de apuesta!", "voice on a bet change", JShort);
        Add("spin_bottom", "FX_SPIN_BOTTOM", SoundCategory.Effect, "bottom reels spinning, played once: each reel's clatter ends as it stops", () => Spin(1.0, 41), level: -1);
        Add("spin_top", "FX_SPIN_TOP", SoundCategory.Effect, "top reels spinning, played once: each reel's clatter ends as it stops", () => Spin(1.3, 43), level: -1);
        // Three to a spin, so a little under the other effects.
        Add("stop_bottom", "FX_STOP_BOTTOM", SoundCategory.Effect, "a bottom reel stopping", () => Stop(1.0, 47), level: -1.8);
        Add("stop_top", "FX_STOP_TOP", SoundCategory.Effect, "a top reel stopping", () => Stop(1.6, 53), level: -1.8);

        // Advances and holds
        V("av", "V_AVANCES_INIT", "¡Avances!", "voice when advances are offered", JUp);
        string[] avText = ["¡Un avance!", "¡Dos avances!", "¡Tres avances!", "¡Cuatro avances!"];
        for (int i = 0; i < 4; i++) V("av" + (i + 1), "V_AVANCE_" + (i + 1), avText[i], "voice: " + (i + 1) + " advance(s) to play", JShort);
        Add("t_avances", "T_AVANCES", SoundCategory.Music, "advances theme (loops)", () => Theme(132, "E4", true, [0, 5, 3, 4], 4, Wave.Square, 202, 0.9, 0.2, tense: true));
        Add("auto_advances_on", "FX_AUTO_AVANCES_ON", SoundCategory.Ui, "auto advances switched on", () =>
        {
            var t = T(0.7); t.Pluck(0, F("C6"), 0.3, 0.05, 2, 0.35, Wave.Square); t.Pluck(0.09, F("G6"), 0.3, 0.08, 2, 0.35, Wave.Square); return t;
        });
        Add("auto_advances_off", "FX_AUTO_AVANCES_OFF", SoundCategory.Ui, "auto advances switched off", () =>
        {
            var t = T(0.7); t.Pluck(0, F("G6"), 0.3, 0.05, 2, 0.35, Wave.Square); t.Pluck(0.09, F("C6"), 0.3, 0.08, 2, 0.35, Wave.Square); return t;
        });
        Add("retentions_hit", "FX_RETENTIONS", SoundCategory.Effect, "a reel held: the chain clanks shut", () =>
        {
            var t = T(0.9);
            for (int i = 0; i < 3; i++) { t.Bell(i * 0.05, 900 + i * 170, 0.25, 0.06); t.Burst(i * 0.05, 0.03, 0.3, (ulong)(61 + i), 2400 + i * 300, 3, 0.006); }
            t.Kick(0.16, 0.4); return t;
        });

        // Gambles
        Add("fx_wee", "FX_WEE", SoundCategory.Effect, "the prize rung swelling on the ladder", () =>
        {
            // Swells up an octave with its harmonics, then a sparkle at the top.
            var t = T(0.8);
            t.Note(0, 0.4, 600, 0.3, Wave.Sine, 0.06, 0.15, 12, 0.01, 0.1);
            t.Note(0, 0.4, 1200, 0.12, Wave.Triangle, 0.06, 0.15, 12, 0.01, 0.08);
            t.Note(0, 0.4, 1800, 0.05, Wave.Sine, 0.06, 0.12, 12, 0.01, 0.07);
            t.Bell(0.36, 2400, 0.12, 0.06); t.Bell(0.42, 3600, 0.07, 0.05);
            return t;
        });
        Add("fx_init_subebonos", "FX_INIT_SUBE_BONOS", SoundCategory.Effect, "the up-or-bonus ladder: the prize falls during the first half, lands at the middle", () =>
        {
            // The game drops the prize down the ladder in half this clip's length: the run falls for 2 s and lands at 2 s.
            var t = T(4.0);
            string[] down = ["C7", "A6", "F6", "D6", "B5", "G5", "E5", "C5", "A4"];
            for (int i = 0; i < 9; i++) { t.Pluck(i * 0.22, F(down[i]), 0.25, 0.05, 2, 0.3, Wave.Square); t.Hat(i * 0.22, 0.1, (ulong)(70 + i)); }
            t.Kick(2.0, 0.6); t.Burst(2.0, 0.05, 0.25, 79, 1200, 1.2, 0.02);
            Fanfare(t, 2.05, ["A4", "C5", "E5", "A5"], 0.12, 0.2, Wave.Pulse25, ring: 0.15);
            // A drone under the landing fades out to nothing just before the clip's end.
            t.Note(2.3, 0.9, F("A3"), 0.18, Wave.Saw, 0.05, 0.76, 0, 0.004);
            return t;
        }, fixedLength: true);
        Add("t_subebonos", "T_SUBE_BONOS", SoundCategory.Music, "up-or-bonus theme while the player chooses (loops)", () => Theme(140, "A4", true, [0, 0, 5, 4], 4, Wave.Pulse25, 303, 0.8, 0.2, tense: true));
        V("v_sube", "V_SUBE", "¡Sube!", "voice when the prize climbs one rung", JUp, win: true);
        Add("fx_no_sube", "FX_NO_SUBE", SoundCategory.Effect, "the gamble is lost", () =>
        {
            // Four falling steps; the last one sags and dies away before the clip ends.
            var t = T(1.8); string[] n = ["G4", "F#4", "F4", "E4"];
            for (int i = 0; i < 3; i++) t.Note(i * 0.25, 0.22, F(n[i]), 0.28, Wave.Saw, 0.02, 0.08);
            t.Note(0.75, 0.55, F(n[3]), 0.28, Wave.Saw, 0.02, 0.35, -1, 0.012, 0.35);
            return t;
        });
        V("v_dobla", "V_DOBLA", "¡Dobla!", "voice when the coins are doubled", JUp, win: true);
        Add("t_doblabonos", "T_DOBLA_BONOS", SoundCategory.Music, "double-or-bonus theme (loops)", () => Theme(150, "G4", true, [0, 3, 4, 4], 4, Wave.Square, 404, 0.8, 0.2, tense: true));

        // Selection and boarding
        Add("fx_hachazo", "FX_HACHAZO", SoundCategory.Effect, "the axe splitting the wood", () =>
        {
            var t = T(1.0); t.Noise(0, 0.25, 0.4, 81, 0.1, 0, 0.02, 0.8);
            t.Kick(0.24, 0.5); t.Noise(0.24, 0.4, 0.5, 83, 0.5, 0.08); t.Tom(0.24, 110, 0.25);
            t.Burst(0.24, 0.04, 0.6, 85, 2200, 2, 0.03); t.Burst(0.25, 0.2, 0.45, 87, 900, 3, 0.08);
            return t;
        });
        V("v_escogejuego", "V_ESCOGE_JUEGO", "¡Escoge juego!", "voice: choose a game", JPirate);
        Add("t_selector", "FX_SELECTOR", SoundCategory.Music, "selection screen music (loops)", () => Theme(124, "C4", false, [0, 3, 4, 0], 4, Wave.Pulse25, 505, 0.8, 0.22, pirate: true));
        Add("t_selector_fin", "FX_SELECTOR_FIN", SoundCategory.Effect, "roulette ticking over the minigames, a tick per 0.1 s step (loops; played once on the boarding road)", () =>
        {
            var t = T(1.6, loop: true);
            for (int i = 0; i < 16; i++) { t.Pluck(i * 0.1, i % 4 == 0 ? F("E6") : F("B5"), 0.22, 0.02, 2, 0.3, Wave.Square); t.Hat(i * 0.1, 0.08, (ulong)(90 + i)); }
            t.Kick(0, 0.3); t.Kick(0.8, 0.3); return t;
        });
        V("v_abordaje", "V_ABORDAJE", "¡Al abordaje!", "voice: boarding won", JPirate, win: true);
        V("v_mas_botin", "V_MAS_BOTIN", "¡Más botín!", "voice: more loot", JWin, win: true);
        V("v_remad_con_fuerza", "V_REMAD_CON_FUERZA", "¡Remad con fuerza!", "voice in the boarding game", JPirate);
        V("v_arriad_las_velas", "V_ARRIAD_LAS_VELAS", "¡Arriad las velas!", "voice in the boarding game", JPirate);
        V("v_adelante_brakmar", "V_ADELANTE_BRAKMAR", "¡Adelante, Brakmar!", "voice in the boarding game", JPirate);
        V("v_lanza_la_bola", "V_LANZA_LA_BOLA", "¡Lanza la bola!", "voice: throw the ball", JUp);
        V("v_suerte", "V_SUERTE", "¡Suerte!", "voice after the displays are filled", JShort);
        V("v_porodin", "V_PORODIN", "¡Por Odín!", "voice after the displays are filled", JDeep);
        V("v_magnifico", "V_MAGNIFICO", "¡Magnífico!", "voice on a big minigame prize", JWin, win: true);
        V("v_muy_bien", "V_MUY_BIEN", "¡Muy bien!", "voice on a minigame prize", JWin, win: true);
        Add("v_tambores", "FX_TAMBORES", SoundCategory.Effect, "drum roll while the ball game's displays fill (loops cleanly)", () =>
        {
            // A snare roll over toms (the sticks heard on their skins), accented on the beat, the bass drum under it.
            var t = T(1.0, loop: true);
            for (int i = 0; i < 20; i++)
            {
                t.Tom(i * 0.05, 180 + (i % 2) * 30, 0.06 + (i % 4 == 0 ? 0.05 : 0), 0.04);
                double v = 0.3 + (i % 4 == 1 ? 0.1 : 0);
                t.Noise(i * 0.05 + 0.025, 0.12, v, (ulong)(300 + i), 0.7, 0.03);
                t.Burst(i * 0.05 + 0.025, 0.04, v * 0.5, (ulong)(400 + i), 1200, 1.0, 0.01);
            }
            t.Kick(0, 0.2); t.Kick(0.5, 0.16); return t;
        });
        Add("fx_bola", "FX_BOLA", SoundCategory.Effect, "the ball knocking a peg", () =>
        {
            var t = T(0.5); t.Bell(0, 1800, 0.3, 0.06); t.Burst(0, 0.02, 0.15, 97, 2800, 2, 0.004); t.Note(0, 0.04, 420, 0.2, Wave.Triangle, 0.001, 0.05, -6); return t;
        });
        Add("t_bola_loop", "T_BOLA_LOOP", SoundCategory.Music, "ball game music while the ball rolls (loops)", () => Theme(128, "F4", false, [0, 4, 5, 3], 4, Wave.Pulse25, 606, 0.8, 0.2, pirate: true));
        Add("fx_abordaje_premio", "FX_ABORDAJE_PREMIO", SoundCategory.Win, "boarding prize fanfare", () =>
        {
            var t = T(2.4); Fanfare(t, 0, ["F4", "A4", "C5", "F5", "A5", "C6"], 0.1, 0.22, Wave.Square, ring: 0.2);
            for (int i = 0; i < 10; i++) t.CoinPing(0.6 + i * 0.1, 0.14, 84 + (i % 3) * 2);
            t.Kick(0.55, 0.6); t.Noise(0.55, 1.4, 0.1, 141, 0.9, 0.35);
            t.Note(0.55, 0.8, F("F3"), 0.25, Wave.Triangle, 0.004, 0.5, 0, 0, 0.6);
            return t;
        });
        Add("fx_entrada_abordaje", "FX_ENTRADA_ABORDAJE", SoundCategory.Effect, "the Braklings sliding in: a ship's horn call", () =>
        {
            var t = T(2.0);
            t.Note(0, 0.5, F("D3"), 0.35, Wave.Saw, 0.08, 0.1, 0, 0.004);
            t.Note(0.55, 0.8, F("A3"), 0.35, Wave.Saw, 0.08, 0.4, 0, 0.006, 0.8);
            t.Note(0, 1.3, F("D2"), 0.2, Wave.Triangle, 0.1, 0.4);
            t.Noise(0.2, 1.0, 0.12, 101, 0.05, 0, 0.3, 0.1);
            return t;
        });

        // Kraken
        V("v_kraken", "V_KRAKEN", "¡El Kraken!", "voice: the Kraken minigame", JDeep);
        Add("fx_kraken_intro", "FX_KRAKEN_INTRO", SoundCategory.Effect, "the Kraken rising from the sea", () =>
        {
            var t = T(3.2);
            t.Noise(0, 2.6, 0.18, 111, 0.02, 0, 0.6, 0.15);
            t.Note(0, 2.2, F("D2"), 0.16, Wave.Saw, 0.5, 0.5, -2, 0.01);
            t.Note(0.8, 1.4, F("A2"), 0.2, Wave.Saw, 0.3, 0.5, -1, 0.01);
            t.Kick(1.6, 0.35); t.Tom(1.6, 70, 0.2); t.Noise(1.6, 0.8, 0.2, 113, 0.5, 0.3);
            t.Burst(1.6, 0.4, 0.5, 115, 700, 1, 0.2); t.Burst(1.6, 0.3, 0.3, 117, 2000, 1.5, 0.1); // the splash as it breaks the surface
            return t;
        });
        Add("t_kraken", "T_KRAKEN_LOOP", SoundCategory.Music, "Kraken minigame music while shields can be picked (loops)", () => Theme(96, "D4", true, [0, 5, 6, 4], 4, Wave.Saw, 707, 1.0, 0.16, tense: true));
        Add("t_kraken_fin", "T_KRAKEN_LOOP_END", SoundCategory.Effect, "Kraken minigame end sting: a run up, then D major rings out", () => Sting(120, "D4", Wave.Pulse25, 708));
        Add("fx_kraken_escudo", "FX_KRAKEN_REVEAL_SHIELD", SoundCategory.Effect, "a shield picked: it spins round", () =>
        {
            var t = T(0.9); t.Bell(0, 620, 0.35, 0.1); t.Bell(0.02, 930, 0.2, 0.08); t.Noise(0, 0.45, 0.2, 121, 0.3, 0, 0.01, 0.5); return t;
        });
        Add("fx_prize", "FX_KRAKEN_REVEAL_PRIZE", SoundCategory.Effect, "a shield shows its prize", () =>
        {
            var t = T(1.0); string[] n = ["C6", "E6", "G6", "C7"]; for (int i = 0; i < 4; i++) t.Bell(i * 0.06, F(n[i]), 0.28, 0.1); return t;
        });
        Add("fx_kraken_fin", "FX_KRAKEN_DIES", SoundCategory.Effect, "the skull: the Kraken game is over", () =>
        {
            var t = T(2.2);
            t.Note(0, 0.3, F("A3"), 0.3, Wave.Saw, 0.01, 0.05); t.Note(0.3, 0.3, F("G#3"), 0.3, Wave.Saw, 0.01, 0.05);
            t.Note(0.6, 0.8, F("D3"), 0.35, Wave.Saw, 0.01, 0.5, -1, 0.01, 0.5);
            t.Kick(0.6, 0.6); t.Noise(0.6, 0.9, 0.3, 131, 0.1, 0.3); t.Burst(0.6, 0.1, 0.5, 133, 900, 1.5, 0.05); t.Burst(0.6, 0.05, 0.25, 135, 2400, 2, 0.02);
            return t;
        });

        // Loot
        V("v_saqueo", "V_SAQUEO", "¡Saqueo!", "voice: the Loot minigame", JPirate);
        Add("t_saqueo", "T_SAQUEO", SoundCategory.Music, "Loot minigame music (loops)", () => Theme(136, "G4", false, [0, 4, 5, 4], 4, Wave.Square, 808, 0.8, 0.2, pirate: true));
        Add("t_saqueo_fin", "T_SAQUEO_FIN", SoundCategory.Effect, "Loot minigame end sting: a run up, then G major rings out", () => Sting(120, "G4", Wave.Square, 809));
        Add("fx_saqueo_pasitos", "FX_SAQUEO_PASITOS", SoundCategory.Effect, "a Brakling tiptoeing to the loot", () =>
        {
            // Six light steps on the deck: the toe's tap and the wooden tock of the plank under it.
            var t = T(1.0);
            for (int i = 0; i < 6; i++)
            {
                t.Burst(i * 0.13, 0.03, 0.12, (ulong)(141 + i), 1600 + (i % 2) * 250, 3, 0.008);
                t.Pluck(i * 0.13, 480 + (i % 2) * 80, 0.3, 0.035, 2.4, 0.3);
            }
            return t;
        }, level: -1.5);
        Add("fx_saqueo_mepiro", "FX_SAQUEO_ME_PIRO", SoundCategory.Effect, "the Brakling running off with the loot", () =>
        {
            var t = T(0.9); t.Note(0, 0.5, 400, 0.25, Wave.Square, 0.005, 0.1, 19); t.Noise(0.05, 0.6, 0.3, 151, 0.1, 0, 0.05, 0.7); return t;
        });

        // Map
        V("v_map", "V_MAP", "¡El mapa!", "voice: the Map minigame", JMap);
        Add("t_map", "T_MAP", SoundCategory.Music, "Map minigame music (loops)", () => Theme(116, "F4", false, [0, 5, 3, 4], 4, Wave.Triangle, 909, 0.7, 0.24, pirate: true));
        Add("t_map_fin", "T_MAP_END", SoundCategory.Effect, "Map minigame end sting: a run up, then F major rings out", () => Sting(120, "F4", Wave.Pulse25, 910));
        Add("fx_map_offer", "FX_MAP_OFFER", SoundCategory.Effect, "a monument offering its prize", () =>
        {
            var t = T(1.0); t.Bell(0, F("A5"), 0.3, 0.1); t.Bell(0.12, F("E6"), 0.3, 0.12); return t;
        });
        Add("fx_map_select_prize", "FX_MAP_SELECT_PRIZE", SoundCategory.Effect, "a monument picked", () =>
        {
            var t = T(0.8); Fanfare(t, 0, ["C6", "G6"], 0.08, 0.22, ring: 0.09); return t;
        });
        Add("fx_map_select_stop", "FX_MAP_SELECT_STOP", SoundCategory.Effect, "the STOP mark found", () =>
        {
            var t = T(0.9); t.Pluck(0, F("C5"), 0.3, 0.06, 2, 0.35, Wave.Square); t.Pluck(0.14, F("F#4"), 0.3, 0.09, 2, 0.35, Wave.Square); return t;
        });
        Add("fx_map_select_stop2", "FX_MAP_SELECT_STOP_2", SoundCategory.Effect, "the STOP X2 mark found", () =>
        {
            var t = T(0.9);
            t.Pluck(0, F("C5"), 0.3, 0.06, 2, 0.35, Wave.Square); t.Pluck(0.14, F("E5"), 0.3, 0.06, 2, 0.35, Wave.Square);
            t.Pluck(0.28, F("G5"), 0.3, 0.09, 2, 0.35, Wave.Square); t.Bell(0.28, F("G6"), 0.12, 0.06);
            return t;
        });
        // The very good total is said louder and over a longer, fuller jingle than the good one.
        V("v_map_bien", "V_MAP_BIEN", "¡Bien!", "voice on a map prize", JMap, win: true);
        V("v_map_muybien", "V_MAP_MUY_BIEN", "¡Muy bien!", "voice on a big map prize", JMapMuyBien, win: true, level: 1.8);
        return l;
    }

    /// <summary>
    /// The reels spinning, played once when they start: one clatter per reel, each thinning out over its last
    /// 80 ms and ending as that reel stops (the reels stop 0.6, 1.0 and 1.4 s after the spin starts), over a
    /// motor hum that drops a step with each reel.
    /// </summary>
    static Track Spin(double pitch, ulong seed)
    {
        double[] stops = [0.6, 1.0, 1.4];
        var t = T(1.6);
        for (int r = 0; r < 3; r++)
        {
            double rate = 21 + 2.5 * r, stop = stops[r];
            for (int i = 0; ; i++)
            {
                double at = i / rate + r * 0.013;
                if (at >= stop - 0.01) break;
                double fade = Math.Clamp((stop - at) / 0.08, 0, 1);
                t.Burst(at, 0.02, 0.2 * fade, seed * 1000 + (ulong)(r * 100 + i), (1300 + 280 * r) * pitch, 2.5, 0.004);
                t.Note(at, 0.006, (650 + 90 * r) * pitch, 0.05 * fade, Wave.Square, 0.0005, 0.006);
            }
            t.Note(0, stop - 0.06, (110 + 9 * r) * pitch, 0.05, Wave.Triangle, 0.03, 0.06);
        }
        return t;
    }

    /// <summary>
    /// A reel stopping: the click of its latch, the wooden clunk of the drum against its stop (the body of the
    /// sound, in the band small speakers play) and a short thud under it; the two sets pitched apart.
    /// </summary>
    static Track Stop(double pitch, ulong seed)
    {
        var t = T(0.6);
        t.Burst(0, 0.01, 0.08, seed, 3200 * pitch, 2, 0.002);
        t.Pluck(0, 340 * pitch, 0.5, 0.09, 2.7, 0.45);
        t.Burst(0, 0.06, 0.12, seed + 1, 700 * pitch, 1.5, 0.03);
        t.Note(0, 0.03, 90 * pitch, 0.25, Wave.Sine, 0.001, 0.08, -4, 0, 0.04);
        return t;
    }
}
