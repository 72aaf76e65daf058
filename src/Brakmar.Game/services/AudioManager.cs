using System.Collections;
using Brakmar.Engine;

namespace Brakmar.Game.Services;

/// <summary>
/// The one door through which the game makes sound: clips by name, once or looping, with routines
/// that last as long as the clip so a sequence can wait for a voice line to finish.
/// </summary>
public class AudioManager : GenericSingleton<AudioManager>
{
    private readonly List<AudioSource> _oneShots = new();

    private AudioSource? PlayOnce(string clipName)
    {
        var source = Engine.Audio.PlayClip(clipName, 1f, BusOf(clipName));
        if (source is not null)
        {
            _oneShots.RemoveAll(s => s.IsDestroyed);
            _oneShots.Add(source);
        }
        return source;
    }

    /// <summary>The themes ("t_" clips) are the music; everything else (effects, jingles, voices) the effects.</summary>
    public static AudioBus BusOf(string clipName) => clipName.StartsWith("t_", StringComparison.Ordinal) ? AudioBus.Music : AudioBus.Effects;

    /// <summary>Plays the clip once; with <paramref name="waitForSoundToEnd"/> the routine lasts the clip's length (times <paramref name="multiplier"/> when above 0).</summary>
    public IEnumerator PlaySound(string clipName, bool waitForSoundToEnd, float multiplier)
    {
        var source = PlayOnce(clipName);
        if (!waitForSoundToEnd) yield break;
        float length = source?.Clip?.Length ?? 0f;
        float wait = multiplier > 0 ? length * multiplier : length;
        if (wait > 0) yield return Wait.Seconds(wait);
    }

    /// <summary>Plays the clip once and returns at once.</summary>
    public void PlaySound(string clipName) => PlayOnce(clipName);

    /// <summary>Plays the clip once; the routine lasts <paramref name="length"/> seconds.</summary>
    public IEnumerator PlaySound(string clipName, float length)
    {
        PlayOnce(clipName);
        if (length > 0) yield return Wait.Seconds(length);
    }

    /// <summary>Loops the clip on the caller's source until the caller stops or destroys it.</summary>
    public void PlayAudioInLoop(AudioSource aSource, string clipName)
    {
        var clip = Engine.Assets.Clip(clipName);
        if (clip is null)
        {
            Zor_Debug.LogWarning("Sound not found: " + clipName);
            return;
        }
        aSource.Clip = clip;
        aSource.Bus = BusOf(clipName);
        aSource.Loop = true;
        aSource.Play();
    }

    /// <summary>Cuts off the sounds this service started (looping themes belong to their callers).</summary>
    public void StopSound()
    {
        foreach (var s in _oneShots) if (!s.IsDestroyed) s.Stop();
        _oneShots.Clear();
    }

    public float GetClipLength(string clipName) =>
        GameManager.Instance.imageManager?.GetAudioClipByName(clipName)?.Length ?? 0f;
}
