/*
 * Shows and hides the pair of figures and the boarding title that go with the boarding-ship mode.
 * SetAlAbordaje stores the scene objects and then calls SetBraklings, which reads the shared
 * GameState to decide between hiding the group and bringing it in. AnimateAlAbordaje runs the
 * slides as routines, with isBraklingsShowing as the guard against repeating one. Once the slide
 * in is over, the title is lit and a single blink loop runs until the game manager reports the
 * mode off.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Features;

/// <summary>
/// The boarding-ship mode on the table: the two Braklings slide in from the sides while the mode is on at the
/// current bet, and the lit boarding title fades in and out once a second.
/// </summary>
public class AlAbordajeManager : Component
{
    internal GameObject? _braklings;
    internal GameObject? _alAbordajeTitleOFF, _alAbordajeTitleON, _maleBrakling, _femaleBrakling;
    internal Image? _alAbordajeOffImg, _alAbordajeOnImg;
    public float _braklingsAppeareanceOffset = 20f;
    public float _braklingsAppeareanceTime = 0.5f;
    public float _braklingsBounceTime = 0.15f;
    /// <summary>
    /// Only its parity matters: even fades the lit title out, odd fades it in. It is not reset
    /// between runs, so a new blink loop goes on from the last phase.
    /// </summary>
    internal int _alAbordajeEffectCount;
    public bool isBraklingsShowing;
    Routine? _blink;

    /// <summary>
    /// Place of the whole group: index 0 for the bottom view, 1 for the top view.
    /// </summary>
    public static readonly Vector2[] _braklingsPos = [new(0, 120), new(0, -925)];
    /// <summary>
    /// For both figures, index 0 is the place out at the side and 1 the place on show.
    /// </summary>
    public static readonly Vector2[] _bottomFemaleBraklingPos = [new(-955, 0), new(-503.5f, 0)];
    public static readonly Vector2[] _bottomMaleBraklingPos = [new(1060, 26.5f), new(375, 26.5f)];

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public void SetAlAbordaje(GameObject alAbordajeTitleOFF, GameObject alAbordajeTitleON, GameObject maleBrakling, GameObject femaleBrakling)
    {
        _alAbordajeTitleOFF = alAbordajeTitleOFF;
        _alAbordajeTitleON = alAbordajeTitleON;
        _maleBrakling = maleBrakling;
        _femaleBrakling = femaleBrakling;
        _braklings = alAbordajeTitleOFF.Transform.Parent?.GameObject;
        _alAbordajeOffImg = alAbordajeTitleOFF.GetComponent<Image>();
        _alAbordajeOnImg = alAbordajeTitleON.GetComponent<Image>();
        SetBraklings();
    }

    public void SetBraklings()
    {
        // Only the bottom view with the mode off hides the group; the top view shows it whatever
        // the mode.
        if (State.cameraIsDown && !State.alAbordaje) DisableBraklings();
        else
        {
            EnableBraklings();
            StartRoutine(AnimateAlAbordaje(true));
        }
    }

    /// <summary>In the top game's view the pictures stand this much higher, whole above the screen's bottom edge and
    /// clear of the menu button.</summary>
    public const float TOP_VIEW_LIFT = 260f;

    /// <summary>The woman's picture stands this much right of her place, mirroring the man's: her place is further
    /// out than his and left a third of her past the window's left edge.</summary>
    public static readonly float WomanStepIn = -_bottomFemaleBraklingPos[1].X - _bottomMaleBraklingPos[1].X;

    public void EnableBraklings()
    {
        if (_braklings is null) return;
        bool down = State.cameraIsDown;
        var p = _braklingsPos[down ? 0 : 1];
        _braklings.Transform.LocalPosition = new Vector3(p, 0);
        foreach (var figure in new[] { _maleBrakling, _femaleBrakling })
        {
            if (figure is not { Transform.ChildCount: > 0 }) continue;
            // The offset goes on the child picture because the slides write the figure's own
            // position. The woman rests at -503.5 and her picture moves 128.5 right, to -375,
            // opposite the man's 375.
            float x = figure == _femaleBrakling ? WomanStepIn : 0;
            figure.Transform.GetChild(0).LocalPosition = new Vector3(x, down ? 0 : TOP_VIEW_LIFT, 0);
        }
        _braklings.SetActive(true);
    }

    public void DisableBraklings() => _braklings?.SetActive(false);

    public IEnumerator AnimateAlAbordaje(bool show)
    {
        if (show && !isBraklingsShowing)
        {
            // Set before the first yield, so a second call during the slide starts nothing.
            isBraklingsShowing = true;
            yield return SpotBraklings();
            DisplayAlAbordajeText();
        }
        else if (!show && isBraklingsShowing)
        {
            isBraklingsShowing = false;
            yield return HideBraklings();
        }
    }

    IEnumerator SpotBraklings()
    {
        Zor_Debug.Log("Spot Braklings");
        EnableBraklings();
        // Coming in, the long move stops 20 short of the place: the man goes from 1060 to 395,
        // then settles at 375. Going out, it runs 20 beyond, to 1080, then back to 1060.
        var man = Slide(_maleBrakling, _bottomMaleBraklingPos[1] + new Vector2(_braklingsAppeareanceOffset, 0), _bottomMaleBraklingPos[1]);
        var woman = Slide(_femaleBrakling, _bottomFemaleBraklingPos[1] - new Vector2(_braklingsAppeareanceOffset, 0), _bottomFemaleBraklingPos[1]);
        yield return Wait.Until(() => man.IsComplete && woman.IsComplete);
    }

    IEnumerator HideBraklings()
    {
        if (_alAbordajeOffImg is not null) _alAbordajeOffImg.Enabled = false;
        if (_alAbordajeOnImg is not null) _alAbordajeOnImg.Enabled = false;
        Zor_Debug.Log("Hide braklings");
        var man = Slide(_maleBrakling, _bottomMaleBraklingPos[0] + new Vector2(_braklingsAppeareanceOffset, 0), _bottomMaleBraklingPos[0]);
        var woman = Slide(_femaleBrakling, _bottomFemaleBraklingPos[0] - new Vector2(_braklingsAppeareanceOffset, 0), _bottomFemaleBraklingPos[0]);
        yield return Wait.Until(() => man.IsComplete && woman.IsComplete);
    }

    /// <summary>A long slide to just past the place, then the short settle onto it.</summary>
    Routine Slide(GameObject? figure, Vector2 overshoot, Vector2 place) => StartRoutine(SlideRoutine(figure, overshoot, place));

    IEnumerator SlideRoutine(GameObject? figure, Vector2 overshoot, Vector2 place)
    {
        if (figure is null) yield break;
        var t = figure.Transform;
        // An earlier tween left running would pull the same transform towards another place.
        t.KillTweens();
        yield return t.TweenLocalMove(new Vector3(overshoot, t.LocalPosition.Z), _braklingsAppeareanceTime);
        yield return t.TweenLocalMove(new Vector3(place, t.LocalPosition.Z), _braklingsBounceTime);
    }

    public void DisplayAlAbordajeText()
    {
        if (State.alAbordaje && State.cameraIsDown)
        {
            if (_alAbordajeOffImg is not null) _alAbordajeOffImg.Enabled = true;
            if (_alAbordajeOnImg is not null) _alAbordajeOnImg.Enabled = true;
        }
        // A second loop would also advance the shared counter, and the fades would no longer
        // alternate.
        if (_blink is { IsRunning: true }) return;
        _blink = StartRoutine(BlinkTitle());
    }

    IEnumerator BlinkTitle()
    {
        var second = Wait.Seconds(1f);
        while (Gm.HasBoardingShipMode())
        {
            // Each fade lasts as long as the wait, so a full out-and-in cycle takes two seconds.
            // With reduced flashing the target stays 1 and the title remains lit.
            if (_alAbordajeOnImg is not null) _alAbordajeOnImg.TweenFade(_alAbordajeEffectCount % 2 == 1 || Flashing.Reduced ? 1f : 0f, 1f);
            yield return second;
            _alAbordajeEffectCount++;
        }
    }
}
