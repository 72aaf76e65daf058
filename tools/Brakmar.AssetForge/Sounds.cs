namespace Brakmar.AssetForge;

/// <summary>One clip: resource name, the constant the game knows it by, what it is for, and how it is made.</summary>
public sealed record ClipDef(string Name, string Constant, string Use, Func<Track> Make, string? Phrase = null, string[]? Jingle = null)
{
    /// <summary>Sets the loudness it is mastered to; every clip needs one.</summary>
    public SoundCategory? Category { get; init; }
    /// <summary>LU above (or below) its category's target, to rank clips inside a category.</summary>
    public double Level { get; init; }
    public double Loudness => Mastering.Target(Category ?? throw new InvalidOperationException(Name + " has no sound category")) + Level;

    public bool IsTheme => Name.StartsWith("t_", StringComparison.Ordinal);
    public bool IsVoice => Phrase is not null;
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
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        int i = 0;
        int pc = steps[n[i++] - 'A'];
        if (i < n.Length && n[i] == '#') { pc++; i++; }
        else if (i < n.Length && n[i] == 'b') { pc--; i++; }
        int oct = int.Parse(n[i..]);
        return 12 * (oct + 1) + pc;
    }

    static double F(string n) => Track.Freq(Midi(n));

    /// <summary>A short fanfare over given notes (used for jingles and under the voice lines).</summary>
    public static void Fanfare(Track t, double at, string[] notes, double step, double vol, Wave w = Wave.Pulse25, bool bells = true)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            double d = last ? step * 3 : step * 0.9;
            t.Note(at + i * step, d, F(notes[i]), vol, w, 0.004, last ? 0.25 : 0.04, 0, last ? 0.006 : 0);
            if (bells) t.Bell(at + i * step, F(notes[i]) * 2, vol * 0.5, last ? 0.5 : 0.2);
        }
    }

    /// <summary>A looping tune: bass, arpeggiated chords, drums and a lead line built from the chords.</summary>
    public static Track Theme(double bpm, string key, bool minor, int[] prog, int bars, Wave lead, ulong seed,
        double drums = 1, double leadVol = 0.22, bool pirate = false, bool tense = false)
    {
        double beat = 60 / bpm;
        var t = T(bars * 4 * beat, loop: true);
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
       
        return t;
    }

    static Track Voice(string phrase, string[] jingle, double step = 0.09)
    {
        // Stand-in when no speech engine is present: the jingle, with a vowel-like blip per syllable.
        int syl = Math.Max(1, phrase.Count(ch => "aeiouáéíóú".Contains(char.ToLowerInvariant(ch))));
        double len = Math.Clamp(0.35 + syl * 0.17, 0.9, 2.0);
        var t = T(len);
        Fanfare(t, 0, jingle, step, 0.18);
        for (int i = 0; i < syl; i++)
        {
            double at = 0.25 + i * 0.16;
            int midi = 57 + (i == syl - 1 ? -3 : (i % 2) * 2);
            t.Note(at, 0.12, Track.Freq(midi), 0.3, Wave.Saw, 0.01, 0.04, i == syl - 1 ? -2 : 0, 0.01);
            t.Note(at, 0.12, Track.Freq(midi) * 3.02, 0.08, Wave.Sine, 0.01, 0.04);
        }
       
        return t;
    }

    static readonly string[] JUp = ["C5", "E5", "G5", "C6"], JWin = ["G4", "C5", "E5", "G5"], JPirate = ["A4", "C5", "E5", "A5"],
        JDeep = ["D4", "F4", "A4", "D5"], JMap = ["F4", "A4", "C5", "F5"], JShort = ["E5", "G5", "C6"];

    public static List<ClipDef> All()
    {
        var l = new List<ClipDef>();
        void Add(string name, string constant, SoundCategory category, string use, Func<Track> make) =>
            l.Add(new ClipDef(name, constant, use, make) { Category = category });
        void V(string name, string constant, string phrase, string use, string[] jingle) =>
            l.Add(new ClipDef(name, constant, use, () => Voice(phrase, jingle), phrase, jingle) { Category = SoundCategory.Voice });

        // Coins and counters
        Add("cash", "FX_COINS", SoundCategory.Ui, "coins counting into the bank (loops cleanly while a counter runs)", () =>
        {
            var t = T(1.0, loop: true);
            for (int i = 0; i < 12; i++) t.CoinPing(i / 12.0, 0.28, 83 + (i % 3) * 2);
            return t;
        });
        Add("cash_end", "FX_COINS_END", SoundCategory.Effect, "the counter reaching its final value", () =>
        {
            var t = T(0.9); t.CoinPing(0, 0.3, 88); t.Bell(0.08, F("C7"), 0.4, 0.35); t.Bell(0.08, F("G6"), 0.25, 0.3); return t;
        });
        Add("add_wallet", "FX_ADD_WALLET", SoundCategory.Ui, "coins arriving in the bank", () =>
        {
            var t = T(0.7); t.Noise(0, 0.35, 0.25, 5, 0.08, 0, 0.05, 0.6);
            for (int i = 0; i < 4; i++) t.CoinPing(0.2 + i * 0.08, 0.22, 84 + i * 2);
            return t;
        });
        Add("add_bonus", "FX_ADD_BONUS", SoundCategory.Ui, "bonos arriving in the bonos counter", () =>
        {
            var t = T(0.8); string[] n = ["E6", "G#6", "B6", "E7"];
            for (int i = 0; i < 4; i++) t.Bell(i * 0.07, F(n[i]), 0.3, 0.25);
            return t;
        });
        Add("button_pressed", "FX_BUTTON", SoundCategory.Ui, "any button press", () =>
        {
            var t = T(0.12); t.Note(0, 0.02, 1400, 0.4, Wave.Square, 0.0005, 0.02, -12); t.Noise(0, 0.03, 0.25, 9, 0.9, 0.006); return t;
        });
        V("v_premio", "V_PREMIO", "¡Premio!", "voice on a prized line", JWin);
        Add("fx_premio", "FX_PREMIO", SoundCategory.Win, "big-win fanfare (the big-win panel waits for its end)", () =>
        {
            var t = T(2.6);
            Fanfare(t, 0, ["C5", "E5", "G5", "C6", "E6", "G6"], 0.11, 0.22, Wave.Square);
            for (int i = 0; i < 14; i++) t.CoinPing(0.7 + i * 0.09, 0.14, 86 + (i % 4));
            t.Note(0.66, 1.6, F("C4"), 0.25, Wave.Saw, 0.01, 0.3, 0, 0.004);
            t.Note(0.66, 1.6, F("G4"), 0.2, Wave.Saw, 0.01, 0.3, 0, 0.004);
            t.Kick(0.66, 0.6); t.Noise(0.66, 1.4, 0.12, 21, 0.9, 0.5);
            return t;
        });
        Add("fx_premio_bajo", "FX_PREMIO_BAJO", SoundCategory.Win, "small prize jingle", () =>
        {
            var t = T(1.0); Fanfare(t, 0, ["G5", "C6", "E6"], 0.09, 0.2); t.CoinPing(0.3, 0.2, 88); return t;
        });
        V("v_bonos", "V_BONOS", "¡Bonos!", "voice when bonos are won", JUp);
        Add("inferior", "FX_INFERIOR", SoundCategory.Effect, "camera moving down to the bottom game", () =>
        {
            var t = T(1.0); t.Noise(0, 0.8, 0.35, 31, 0.6, 0, 0.1, -0.55); t.Note(0, 0.7, 700, 0.18, Wave.Triangle, 0.05, 0.2, -14); return t;
        });
        Add("superior", "FX_SUPERIOR", SoundCategory.Effect, "camera moving up to the top game", () =>
        {
            var t = T(1.0); t.Noise(0, 0.8, 0.35, 37, 0.05, 0, 0.1, 0.55); t.Note(0, 0.7, 300, 0.18, Wave.Triangle, 0.05, 0.2, 14); return t;
        });
        Add("loading", "", SoundCategory.Music, "loading scene music (loops)", () => Theme(112, "D4", false, [0, 4, 5, 3], 8, Wave.Pulse25, 101, 0.7, 0.18, pirate: true));
        V("v_jinferior", "V_JUEGO_INFERIOR", "¡Juego inferior!", "voice on arriving at the bottom game", JDeep);
        V("v_jsuperior", "V_JUEGO_SUPERIOR", "¡Juego superior!", "voice on arriving at the top game", JUp);
        string[] bets = ["C6", "E6", "G6"];
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            Add("fx_ap" + (i + 1), "FX_BET_" + (i + 1), SoundCategory.Ui, "bet change, step " + (i + 1) + " of the cycle", () =>
            {
                var t = T(0.3); t.Note(0, 0.06, F(bets[k]), 0.3, Wave.Square, 0.001, 0.05); t.Note(0.06, 0.1, F(bets[k]) * 1.5, 0.25, Wave.Square, 0.001, 0.1, 0, 0, 0.08); return t;
            });
        }
        V("v_cambioapuesta", "V_CAMBIO_APUESTA", "¡Cambio de apuesta!", "voice on a bet change", JShort);
        Add("spin_bottom", "FX_SPIN_BOTTOM", SoundCategory.Effect, "bottom reels spinning (loops cleanly)", () => Spin(0.9, 41));
        Add("spin_top", "FX_SPIN_TOP", SoundCategory.Effect, "top reels spinning (loops cleanly)", () => Spin(0.8, 43, 1.25));
        Add("stop_bottom", "FX_STOP_BOTTOM", SoundCategory.Effect, "a bottom reel stopping", () => Stop(1.0, 47));
        Add("stop_top", "FX_STOP_TOP", SoundCategory.Effect, "a top reel stopping", () => Stop(1.3, 53));

        // Advances and holds
        V("av", "V_AVANCES_INIT", "¡Avances!", "voice when advances are offered", JUp);
        string[] avText = ["¡Un avance!", "¡Dos avances!", "¡Tres avances!", "¡Cuatro avances!"];
        for (int i = 0; i < 4; i++) V("av" + (i + 1), "V_AVANCE_" + (i + 1), avText[i], "voice: " + (i + 1) + " advance(s) to play", JShort);
        Add("t_avances", "T_AVANCES", SoundCategory.Music, "advances theme (loops)", () => Theme(132, "E4", true, [0, 5, 3, 4], 4, Wave.Square, 202, 0.9, 0.2, tense: true));
        Add("auto_advances_on", "FX_AUTO_AVANCES_ON", SoundCategory.Ui, "auto advances switched on", () =>
        {
            var t = T(0.35); t.Note(0, 0.08, F("C6"), 0.3, Wave.Square, 0.001, 0.03); t.Note(0.09, 0.12, F("G6"), 0.3, Wave.Square, 0.001, 0.1); return t;
        });
        Add("auto_advances_off", "FX_AUTO_AVANCES_OFF", SoundCategory.Ui, "auto advances switched off", () =>
        {
            var t = T(0.35); t.Note(0, 0.08, F("G6"), 0.3, Wave.Square, 0.001, 0.03); t.Note(0.09, 0.12, F("C6"), 0.3, Wave.Square, 0.001, 0.1); return t;
        });
        Add("retentions_hit", "FX_RETENTIONS", SoundCategory.Effect, "a reel held: the chain clanks shut", () =>
        {
            var t = T(0.5);
            for (int i = 0; i < 3; i++) { t.Bell(i * 0.05, 900 + i * 170, 0.25, 0.08); t.Noise(i * 0.05, 0.04, 0.3, (ulong)(61 + i), 0.8, 0.01); }
            t.Kick(0.16, 0.4); return t;
        });

        // Gambles
        Add("fx_wee", "FX_WEE", SoundCategory.Effect, "the prize rung swelling on the ladder", () =>
        {
            var t = T(0.6); t.Note(0, 0.45, 600, 0.3, Wave.Sine, 0.02, 0.1, 12, 0.01); t.Note(0, 0.45, 1200, 0.1, Wave.Triangle, 0.02, 0.1, 12); return t;
        });
        Add("fx_init_subebonos", "FX_INIT_SUBE_BONOS", SoundCategory.Effect, "the up-or-bonus ladder: the prize falls during the first half", () =>
        {
            var t = T(4.0);
            string[] down = ["C7", "A6", "F6", "D6", "B5", "G5", "E5", "C5", "A4"];
            for (int i = 0; i < 9; i++) { t.Note(i * 0.22, 0.1, F(down[i]), 0.25, Wave.Square, 0.001, 0.05); t.Hat(i * 0.22, 0.1, (ulong)(70 + i)); }
            t.Kick(2.0, 0.6);
            Fanfare(t, 2.05, ["A4", "C5", "E5", "A5"], 0.12, 0.2, Wave.Pulse25);
            t.Note(2.4, 1.4, F("A3"), 0.18, Wave.Saw, 0.05, 0.3, 0, 0.004);
            return t;
        });
        Add("t_subebonos", "T_SUBE_BONOS", SoundCategory.Music, "up-or-bonus theme while the player chooses (loops)", () => Theme(140, "A4", true, [0, 0, 5, 4], 4, Wave.Pulse25, 303, 0.8, 0.2, tense: true));
        V("v_sube", "V_SUBE", "¡Sube!", "voice when the prize climbs one rung", JUp);
        Add("fx_no_sube", "FX_NO_SUBE", SoundCategory.Effect, "the gamble is lost", () =>
        {
            var t = T(1.4); string[] n = ["G4", "F#4", "F4", "E4"];
            for (int i = 0; i < 4; i++) t.Note(i * 0.25, i == 3 ? 0.7 : 0.22, F(n[i]), 0.28, Wave.Saw, 0.02, 0.12, i == 3 ? -1 : 0, i == 3 ? 0.01 : 0);
            return t;
        });
        V("v_dobla", "V_DOBLA", "¡Dobla!", "voice when the coins are doubled", JUp);
        Add("t_doblabonos", "T_DOBLA_BONOS", SoundCategory.Music, "double-or-bonus theme (loops)", () => Theme(150, "G4", true, [0, 3, 4, 4], 4, Wave.Square, 404, 0.8, 0.2, tense: true));

        // Selection and boarding
        Add("fx_hachazo", "FX_HACHAZO", SoundCategory.Effect, "the axe splitting the wood", () =>
        {
            var t = T(0.9); t.Noise(0, 0.25, 0.4, 81, 0.1, 0, 0.02, 0.8); t.Kick(0.24, 0.9); t.Noise(0.24, 0.4, 0.5, 83, 0.5, 0.08);
            t.Tom(0.24, 110, 0.4); return t;
        });
        V("v_escogejuego", "V_ESCOGE_JUEGO", "¡Escoge juego!", "voice: choose a game", JPirate);
        Add("t_selector", "FX_SELECTOR", SoundCategory.Music, "selection screen music (loops)", () => Theme(124, "C4", false, [0, 3, 4, 0], 4, Wave.Pulse25, 505, 0.8, 0.22, pirate: true));
        Add("t_selector_fin", "FX_SELECTOR_FIN", SoundCategory.Effect, "roulette ticking over the minigames (loops)", () =>
        {
            var t = T(1.6, loop: true);
            for (int i = 0; i < 16; i++) { t.Note(i * 0.1, 0.04, i % 4 == 0 ? F("E6") : F("B5"), 0.22, Wave.Square, 0.001, 0.02); t.Hat(i * 0.1, 0.08, (ulong)(90 + i)); }
            t.Kick(0, 0.5); t.Kick(0.8, 0.5); return t;
        });
        V("v_abordaje", "V_ABORDAJE", "¡Al abordaje!", "voice: boarding won", JPirate);
        V("v_mas_botin", "V_MAS_BOTIN", "¡Más botín!", "voice: more loot", JWin);
        V("v_remad_con_fuerza", "V_REMAD_CON_FUERZA", "¡Remad con fuerza!", "voice in the boarding game", JPirate);
        V("v_arriad_las_velas", "V_ARRIAD_LAS_VELAS", "¡Arriad las velas!", "voice in the boarding game", JPirate);
        V("v_adelante_brakmar", "V_ADELANTE_BRAKMAR", "¡Adelante, Brakmar!", "voice in the boarding game", JPirate);
        V("v_lanza_la_bola", "V_LANZA_LA_BOLA", "¡Lanza la bola!", "voice: throw the ball", JUp);
        V("v_suerte", "V_SUERTE", "¡Suerte!", "voice after the displays are filled", JShort);
        V("v_porodin", "V_PORODIN", "¡Por Odín!", "voice after the displays are filled", JDeep);
        V("v_magnifico", "V_MAGNIFICO", "¡Magnífico!", "voice on a big minigame prize", JWin);
        V("v_muy_bien", "V_MUY_BIEN", "¡Muy bien!", "voice on a minigame prize", JWin);
        Add("v_tambores", "FX_TAMBORES", SoundCategory.Effect, "drum roll while the ball game's displays fill (loops cleanly)", () =>
        {
            var t = T(1.0, loop: true);
            for (int i = 0; i < 20; i++) t.Tom(i * 0.05, 120 + (i % 2) * 15, 0.2 + (i % 4 == 0 ? 0.15 : 0));
            t.Kick(0, 0.5); t.Kick(0.5, 0.4); return t;
        });
        Add("fx_bola", "FX_BOLA", SoundCategory.Effect, "the ball knocking a peg", () =>
        {
            var t = T(0.3); t.Bell(0, 1800, 0.3, 0.05); t.Noise(0, 0.02, 0.3, 97, 0.9, 0.005); t.Note(0, 0.04, 420, 0.2, Wave.Triangle, 0.001, 0.05, -6); return t;
        });
        Add("t_bola_loop", "T_BOLA_LOOP", SoundCategory.Music, "ball game music while the ball rolls (loops)", () => Theme(128, "F4", false, [0, 4, 5, 3], 4, Wave.Pulse25, 606, 0.8, 0.2, pirate: true));
        Add("fx_abordaje_premio", "FX_ABORDAJE_PREMIO", SoundCategory.Win, "boarding prize fanfare", () =>
        {
            var t = T(2.2); Fanfare(t, 0, ["F4", "A4", "C5", "F5", "A5", "C6"], 0.1, 0.22, Wave.Square);
            for (int i = 0; i < 10; i++) t.CoinPing(0.6 + i * 0.1, 0.14, 84 + (i % 3) * 2);
            t.Kick(0.55, 0.6); return t;
        });
        Add("fx_entrada_abordaje", "FX_ENTRADA_ABORDAJE", SoundCategory.Effect, "the Braklings sliding in: a ship's horn call", () =>
        {
            var t = T(1.8);
            t.Note(0, 0.5, F("D3"), 0.35, Wave.Saw, 0.08, 0.1, 0, 0.004);
            t.Note(0.55, 0.9, F("A3"), 0.35, Wave.Saw, 0.08, 0.3, 0, 0.006);
            t.Note(0, 1.45, F("D2"), 0.2, Wave.Triangle, 0.1, 0.3);
            t.Noise(0.2, 1.0, 0.12, 101, 0.05, 0, 0.3, 0.1);
            return t;
        });

        // Kraken
        V("v_kraken", "V_KRAKEN", "¡El Kraken!", "voice: the Kraken minigame", JDeep);
        Add("fx_kraken_intro", "FX_KRAKEN_INTRO", SoundCategory.Effect, "the Kraken rising from the sea", () =>
        {
            var t = T(3.0);
            t.Noise(0, 2.6, 0.4, 111, 0.02, 0, 0.6, 0.15);
            t.Note(0, 2.4, F("D2"), 0.3, Wave.Saw, 0.5, 0.5, -2, 0.01);
            t.Note(0.8, 1.6, F("A2"), 0.2, Wave.Saw, 0.3, 0.5, -1, 0.01);
            t.Kick(1.6, 0.7); t.Tom(1.6, 70, 0.5); t.Noise(1.6, 0.8, 0.4, 113, 0.5, 0.3);
            return t;
        });
        Add("t_kraken", "T_KRAKEN_LOOP", SoundCategory.Music, "Kraken minigame music while shields can be picked (loops)", () => Theme(96, "D4", true, [0, 5, 6, 4], 4, Wave.Saw, 707, 1.0, 0.16, tense: true));
        Add("t_kraken_fin", "T_KRAKEN_LOOP_END", SoundCategory.Effect, "Kraken minigame collect music (loops)", () => Theme(120, "D4", false, [0, 3, 4, 0], 2, Wave.Pulse25, 708, 0.7, 0.2));
        Add("fx_kraken_escudo", "FX_KRAKEN_REVEAL_SHIELD", SoundCategory.Effect, "a shield picked: it spins round", () =>
        {
            var t = T(0.7); t.Bell(0, 620, 0.35, 0.25); t.Bell(0.02, 930, 0.2, 0.2); t.Noise(0, 0.45, 0.2, 121, 0.3, 0, 0.01, 0.5); return t;
        });
        Add("fx_prize", "FX_KRAKEN_REVEAL_PRIZE", SoundCategory.Effect, "a shield shows its prize", () =>
        {
            var t = T(0.9); string[] n = ["C6", "E6", "G6", "C7"]; for (int i = 0; i < 4; i++) t.Bell(i * 0.06, F(n[i]), 0.28, 0.3); return t;
        });
        Add("fx_kraken_fin", "FX_KRAKEN_DIES", SoundCategory.Effect, "the skull: the Kraken game is over", () =>
        {
            var t = T(1.8);
            t.Note(0, 0.3, F("A3"), 0.3, Wave.Saw, 0.01, 0.05); t.Note(0.3, 0.3, F("G#3"), 0.3, Wave.Saw, 0.01, 0.05); t.Note(0.6, 1.0, F("D3"), 0.35, Wave.Saw, 0.01, 0.3, -1, 0.01);
            t.Kick(0.6, 0.8); t.Noise(0.6, 0.9, 0.3, 131, 0.1, 0.4); return t;
        });

        // Loot
        V("v_saqueo", "V_SAQUEO", "¡Saqueo!", "voice: the Loot minigame", JPirate);
        Add("t_saqueo", "T_SAQUEO", SoundCategory.Music, "Loot minigame music (loops)", () => Theme(136, "G4", false, [0, 4, 5, 4], 4, Wave.Square, 808, 0.8, 0.2, pirate: true));
        Add("t_saqueo_fin", "T_SAQUEO_FIN", SoundCategory.Effect, "Loot minigame end music (loops)", () => Theme(120, "G4", false, [0, 3, 4, 0], 2, Wave.Pulse25, 809, 0.7, 0.2));
        Add("fx_saqueo_pasitos", "FX_SAQUEO_PASITOS", SoundCategory.Effect, "a Brakling tiptoeing to the loot", () =>
        {
            var t = T(0.9); for (int i = 0; i < 6; i++) { t.Tom(i * 0.13, 180 + (i % 2) * 40, 0.25); t.Noise(i * 0.13, 0.03, 0.15, (ulong)(141 + i), 0.6, 0.01); } return t;
        });
        Add("fx_saqueo_mepiro", "FX_SAQUEO_ME_PIRO", SoundCategory.Effect, "the Brakling running off with the loot", () =>
        {
            var t = T(0.8); t.Note(0, 0.5, 400, 0.25, Wave.Square, 0.005, 0.1, 19); t.Noise(0.05, 0.6, 0.3, 151, 0.1, 0, 0.05, 0.7); return t;
        });

        // Map
        V("v_map", "V_MAP", "¡El mapa!", "voice: the Map minigame", JMap);
        Add("t_map", "T_MAP", SoundCategory.Music, "Map minigame music (loops)", () => Theme(116, "F4", false, [0, 5, 3, 4], 4, Wave.Triangle, 909, 0.7, 0.24, pirate: true));
        Add("t_map_fin", "T_MAP_END", SoundCategory.Effect, "Map minigame end music (loops)", () => Theme(120, "F4", false, [0, 3, 4, 0], 2, Wave.Pulse25, 910, 0.7, 0.2));
        Add("fx_map_offer", "FX_MAP_OFFER", SoundCategory.Effect, "a monument offering its prize", () =>
        {
            var t = T(0.9); t.Bell(0, F("A5"), 0.3, 0.3); t.Bell(0.12, F("E6"), 0.3, 0.35); return t;
        });
        Add("fx_map_select_prize", "FX_MAP_SELECT_PRIZE", SoundCategory.Effect, "a monument picked", () =>
        {
            var t = T(0.7); Fanfare(t, 0, ["C6", "G6"], 0.08, 0.22); return t;
        });
        Add("fx_map_select_stop", "FX_MAP_SELECT_STOP", SoundCategory.Effect, "the STOP mark found", () =>
        {
            var t = T(0.45); t.Note(0, 0.12, F("C5"), 0.3, Wave.Square, 0.002, 0.05); t.Note(0.14, 0.2, F("F#4"), 0.3, Wave.Square, 0.002, 0.1); return t;
        });
        Add("fx_map_select_stop2", "FX_MAP_SELECT_STOP_2", SoundCategory.Effect, "the STOP X2 mark found", () =>
        {
            var t = T(0.7); t.Note(0, 0.12, F("C5"), 0.3, Wave.Square, 0.002, 0.05); t.Note(0.14, 0.12, F("E5"), 0.3, Wave.Square, 0.002, 0.05); t.Note(0.28, 0.3, F("G5"), 0.3, Wave.Square, 0.002, 0.15); return t;
        });
        V("v_map_bien", "V_MAP_BIEN", "¡Bien!", "voice on a map prize", JMap);
        V("v_map_muybien", "V_MAP_MUY_BIEN", "¡Muy bien!", "voice on a big map prize", JMap);
        return l;
    }

    static Track Spin(double len, ulong seed, double pitch = 1)
    {
        var t = T(len, loop: true);
        int ticks = (int)Math.Round(len * 24);
        for (int i = 0; i < ticks; i++)
        {
            double at = i * len / ticks;
            t.Noise(at, 0.025, 0.25, seed + (ulong)i, 0.7, 0.006);
            t.Note(at, 0.012, 900 * pitch, 0.1, Wave.Square, 0.0005, 0.01);
        }
        t.Note(0, len, 110 * pitch, 0.12, Wave.Triangle, 0.0, 0.0);
       
        return t;
    }

    static Track Stop(double pitch, ulong seed)
    {
        var t = T(0.3);
        t.Kick(0, 0.5); t.Noise(0, 0.05, 0.4, seed, 0.6, 0.015); t.Bell(0, 700 * pitch, 0.15, 0.05);
       
        return t;
    }
}
