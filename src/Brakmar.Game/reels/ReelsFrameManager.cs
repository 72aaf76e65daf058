/*
 * Runs an endless routine that swaps the frame image between its lit and resting sprites until it
 * is stopped. ReelsFrameActive keeps a second cast from starting another routine over the first.
 */
using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Reels;

/// <summary>Blinks the frame round the bottom reels while a bar feature waits for the player.</summary>
public class ReelsFrameManager : Component
{
    public Image? reelsFrameImg;
    /// <summary>0: the frame at rest, 1: lit.</summary>
    public Sprite?[] reelsFrameSprites = new Sprite?[2];
    /// <summary>
    /// Scales both phases: at 2 the frame is lit for 0.6 s and at rest for 0.3 s. It is read when
    /// the routine starts, so a change shows at the next cast.
    /// </summary>
    public float _frameAnimationDelay = 2f;
    public Routine? ReelsFrameCoroutine;
    public bool ReelsFrameActive;

    public void CastReelsFrameAnimation()
    {
        if (ReelsFrameActive) return;
        Zor_Debug.Log("Runing reel frame animation ...");
        ReelsFrameCoroutine = StartRoutine(AnimateReelFrame());
        ReelsFrameActive = true;
    }

    public void StopReelsFrameAnimation()
    {
        if (ReelsFrameCoroutine is null)
        {
            Zor_Debug.Log("Reels Frame Coroutine is null ...");
            return;
        }
        Zor_Debug.Log("Stopping reel frame animation ...");
        ReelsFrameCoroutine.Stop();
        // The routine may be stopped in its lit phase, so the resting sprite is put back here.
        if (reelsFrameImg is not null) reelsFrameImg.Sprite = reelsFrameSprites[0];
        ReelsFrameActive = false;
    }

    IEnumerator AnimateReelFrame()
    {
        var lit = Wait.Seconds(0.3f * _frameAnimationDelay);
        var rest = Wait.Seconds(0.15f * _frameAnimationDelay);
        while (true)
        {
            if (reelsFrameImg is not null) reelsFrameImg.Sprite = reelsFrameSprites[1];
            yield return lit;
            // With reduced flashing this step is skipped and the frame stays steadily lit.
            if (reelsFrameImg is not null && !Flashing.Reduced) reelsFrameImg.Sprite = reelsFrameSprites[0];
            yield return rest;
        }
    }
}
