using System.Diagnostics;

namespace Brakmar.AssetForge;

/// <summary>Spanish voice lines spoken by espeak-ng, laid over a short jingle.</summary>
public static class Voice
{
    /// <summary>Seconds of jingle before the words start.</summary>
    public const double Lead = 0.12;

    /// <summary>
    /// Our announcer, as an espeak-ng voice file: Spanish with its own exclamation tune, in a higher, wider
    /// pitch range than the stock male voice (whose lines stayed within two semitones of 100 Hz), so a stressed
    /// syllable stands out of the rest.
    /// </summary>
    const string Announcer = "name brakmar\nlanguage es\ndictrules 1\ntunes s6 c6 q6 e6\npitch 75 200\n";

    /// <summary>espeak-ng's pitch setting for ordinary lines and, about two semitones higher, for the lines that celebrate a win.</summary>
    public const int PitchPlain = 25, PitchRaised = 65;

    public static bool Available(string speaker, out string version)
    {
        version = "";
        try
        {
            var psi = new ProcessStartInfo(speaker, "--version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            version = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(10000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Speaks the phrase in the announcer's voice; null when espeak-ng fails.</summary>
    public static float[]? Speak(string speaker, string phrase, int speed, bool raised = false)
    {
        // One folder per call: the same phrase may be spoken for two clips at once. espeak-ng loads a voice
        // file from its working folder by name (--load).
        string dir = Path.Combine(Path.GetTempPath(), "brakmar-voice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "line.wav");
        try
        {
            File.WriteAllText(Path.Combine(dir, "brakmar"), Announcer);
            var psi = new ProcessStartInfo(speaker) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
            // Amplitude 75 keeps espeak-ng's own output clear of clipping in every line (170 clipped the loud vowels).
            foreach (var a in new[] { "--load", "-v", "brakmar", "-s", speed.ToString(), "-p", (raised ? PitchRaised : PitchPlain).ToString(),
                "-a", "75", "-g", "2", "-w", wav, phrase }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit(30000);
            if (p.ExitCode != 0 || !File.Exists(wav)) return null;
            var (s, rate) = WavFile.Decode(File.ReadAllBytes(wav));
            return Trim(WavFile.Resample(s, rate, Track.Rate));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Cuts the silence around the words (60 dB under their peak) and fades 5 ms at each end.</summary>
    public static float[] Trim(float[] s)
    {
        float peak = 1e-6f;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        float floor = peak * 0.001f;
        int a = 0, b = s.Length - 1;
        while (a < b && Math.Abs(s[a]) < floor) a++;
        while (b > a && Math.Abs(s[b]) < floor) b--;
        var o = s[a..(b + 1)];
        int f = Math.Min(o.Length / 4, Track.Rate / 200);
        for (int i = 0; i < f; i++) { float g = i / (float)f; o[i] *= g; o[^(i + 1)] *= g; }
        return o;
    }

    /// <summary>
    /// The voice over a jingle: the jingle leads in, the voice enters on top of it, and a short echo, as of
    /// an announcer over the bar's speakers, carries the last word down to silence about 0.3 s after it.
    /// </summary>
    public static Track Over(float[] voice, string[] jingle, double step = 0.08)
    {
        double words = voice.Length / (double)Track.Rate;
        var t = new Track(Lead + words + Tail);
        // The jingle's last bell must be gone when the echo is: it rings down 60 dB in seven time constants.
        double lastNote = step * (jingle.Length - 1);
        double ring = Math.Clamp((Lead + words + Tail - 0.05 - lastNote) / 7, 0.03, 0.2);
        Sounds.Fanfare(t, 0, jingle, step, 0.08, ring: ring);
        // The jingle's last note stays on softly under the words and their echo, and ends with the clip.
        t.Note(lastNote, t.Seconds - lastNote - 0.1, Sounds.Frequency(jingle[^1]) / 2, 0.035, Wave.Triangle, 0.02, 0.09);
        float peak = 1e-6f;
        foreach (var v in voice) peak = Math.Max(peak, Math.Abs(v));
        var dry = new float[voice.Length];
        for (int i = 0; i < voice.Length; i++) dry[i] = voice[i] / peak;
        t.Mix(dry, Lead, 0.8);
        // Reflections every 30 ms, each duller and 4.4 dB under the one before, like a small hall: the last
        // word is still heard a quarter second on and is gone with the clip.
        double gain = 0.8;
        for (int k = 1; gain > 0.8e-3; k++)
        {
            gain *= k == 1 ? 0.3 : 0.6;
            Dull(dry);
            t.Mix(dry, Lead + k * 0.03, gain);
        }
        // The last tenth of a second fades to nothing, so whatever echo is left ends with the clip.
        int fade = Track.Rate / 10;
        for (int i = 0; i < fade; i++) t.S[t.S.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
        return t;
    }

    /// <summary>How long after the last word the echo takes to fall silent.</summary>
    public const double Tail = 0.3;

    // Each echo loses some top: a one-pole low-pass at about 4 kHz.
    static void Dull(float[] s)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * 4000 / Track.Rate), y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = (float)y; }
    }
}
