using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.Minigames;

/// <summary>
/// On a minigame scene's final-prize canvas: when the minigame ends it switches to the second camera, shows the
/// canvas and counts the prize up on it (the canvas's child 1 is the prize label).
/// </summary>
public class MinigameManager : Component
{
    internal Label? _tmp;
    /// <summary>Seconds between two steps of the count.</summary>
    public float _waitTime = 0.01f;
    /// <summary>Seconds the counted prize stays on screen before the scene moves on, so it can be read.</summary>
    public float _holdTime = 1.5f;

    /// <summary>True from the start of the count until its end.</summary>
    public bool IsCounting { get; private set; }

    public IEnumerator SumMinigamePrize(long prize, Camera? nextCamera, Canvas canvas)
    {
        Zor_Debug.Log("SumMinigamePrize");
        SetCanvasValues(canvas);
        SwapCameras(Engine.MainCamera, nextCamera, canvas);
        if (_tmp is null) yield break;
        IsCounting = true;
        yield return Odometer.OdometerItSelf(_tmp, 0, prize, _waitTime, prize / 20, false, nextCamera);
        IsCounting = false;
        var s = GameManager.Instance.gameStatus;
        if (UI.WinShow.Of(Engine) is { } show) yield return show.Celebrate(prize, s.Bet, s.slotPlayResult?.playId);
        if (_holdTime > 0) yield return Wait.Seconds(_holdTime);
    }

    public void SwapCameras(Camera? currentCamera, Camera? nextCamera, Canvas canvas)
    {
        Zor_Debug.Log("Swap");
        if (currentCamera is not null && !ReferenceEquals(currentCamera, nextCamera)) currentCamera.Enabled = false;
        if (nextCamera is not null)
        {
            nextCamera.GameObject.SetActive(true);
            nextCamera.Enabled = true;
        }
        canvas.GameObject.SetActive(true);
        canvas.Enabled = true;
    }

    public void SetCanvasValues(Canvas canvas) => _tmp = canvas.Transform.ChildComponent<Label>(1);
}
