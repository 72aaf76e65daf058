using System.Diagnostics;

namespace Brakmar.AssetForge;

/// <summary>Spanish voice lines spoken by espeak-ng, laid over a short jingle.</summary>
public static class Voice
{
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

    /// <summary>Speaks the phrase; null when espeak-ng fails.</summary>
    public static float[]? Speak(string speaker, string phrase, int speed)
    {
        // One file per call: the same phrase may be spoken for two clips at once.
        string tmp = Path.Combine(Path.GetTempPath(), "brakmar-voice-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var psi = new ProcessStartInfo(speaker) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-v", "es", "-s", speed.ToString(), "-p", "38", "-a", "110", "-g", "2", "-w", tmp, phrase }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit(30000);
            if (p.ExitCode != 0 || !File.Exists(tmp)) return null;
            var (s, rate) = WavFile.Decode(File.ReadAllBytes(tmp));
            return Trim(WavFile.Resample(s, rate, Track.Rate));
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }

    static float[] Trim(float[] s)
    {
        int a = 0, b = s.Length - 1;
        while (a < b && Math.Abs(s[a]) < 0.01f) a++;
        while (b > a && Math.Abs(s[b]) < 0.01f) b--;
        return s[a..(b + 1)];
    }

    /// <summary>The voice over a jingle: the jingle leads in, the voice enters on top of it.</summary>
    public static Track Over(float[] voice, string[] jingle)
    {
        double vlen = voice.Length / (double)Track.Rate;
        var t = new Track(Math.Max(1.0, 0.12 + vlen + 0.25));
        Sounds.Fanfare(t, 0, jingle, 0.08, 0.07);
        // Normalise the voice and sit it well above the music.
        float peak = 1e-6f;
        foreach (var v in voice) peak = Math.Max(peak, Math.Abs(v));
        var boosted = new float[voice.Length];
        for (int i = 0; i < voice.Length; i++) boosted[i] = voice[i] / peak;
        t.Mix(boosted, 0.12, 0.8);
        // A short slapback, like an announcer over the bar's speakers.
        t.Mix(boosted, 0.19, 0.16);
        t.Mix(boosted, 0.26, 0.07);
        return t;
    }
}
