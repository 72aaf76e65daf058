/*
 * Builds the paytable from one prefab that holds a panel for the bottom reels and one for the top,
 * and writes each amount as the current bet times a fixed multiplier. SetPaytables must run first,
 * since it finds the faces and labels the other methods write to. GameState.cameraIsDown selects
 * the set that is refreshed, shown and animated. A click runs two tweens in a row: PaytableClick
 * starts the first, whose completion calls DeployBonos for the second, and paytableIsDeploying
 * blocks further clicks until that one ends.
 */
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Reels;

/// <summary>
/// The paytable in the top left corner: what each combination pays at the current bet, for the reel set in
/// play, with a prizes face and a bonos face that a tap unfolds and folds. It decides no prize.
/// </summary>
public class PaytableManager : Component
{
    public float _paytableDeploymentSpeed = 0.25f;
    internal GameObject? _paytable, _bottomPaytable, _topPaytable;
    internal GameObject? _bottomPrizesPanel, _bottomBonosPanel, _topPrizesPanel, _topBonosPanel;
    internal Image? _bottomPaytableBonosImg, _topPaytableBonosImg;
    internal Label[] _bottomPaytablePrizes = [], _topPaytablePrizes = [];
    internal Label[] _bottomPaytableBonos = [], _topPaytableBonos = [];
    /// <summary>
    /// Whole local positions despite the X in the names; each unfold starts its slide from here.
    /// </summary>
    internal Vector3 _bottomBonosRestX, _topBonosRestX;
    /// <summary>
    /// Flips as soon as a click is accepted, before the tweens have run, so it tells the direction
    /// of the latest click and not what is on screen.
    /// </summary>
    public bool MyDeployedPaytable;

    /// <summary>
    /// Matched to the prize labels by index, so the order here must follow the order of the labels
    /// in the prefab.
    /// </summary>
    public static readonly int[] _bottomFigureMultipliers = [2, 4, 8, 12, 16, 20, 50, 100, 500];
    public static readonly int[] _topFigureMultipliers = [20, 20, 20, 100, 200, 500];

    public const float PAYTABLE_X = -355f, PAYTABLE_Y = 715f;
    public const float BONOS_FOLDED_X = 193f, BONOS_UNFOLDED_X = 500f;
    /// <summary>
    /// Width shrinks to 44% and height to nothing, so a folded prizes face is invisible though its
    /// object stays active.
    /// </summary>
    public static readonly Vector3 PrizesCollapsed = new(0.44f, 0f, 0f);

    static GameState State => GameManager.Instance.gameStatus;

    /// <summary>The "Paytable" object (one button), for the keyboard and tests.</summary>
    public GameObject? Paytable => _paytable;

    /// <summary>
    /// The child indexes are a contract with the prefab: 1 is the bottom panel, 2 the top one. The
    /// rest positions are read before any tween can move the faces.
    /// </summary>
    public void SetPaytables(SceneBuilder sceneBuilder, Transform parent)
    {
        var pt = sceneBuilder.InstantiateObject(AssetsPathLibrary.PAYTABLE, 1, 1, 1, PAYTABLE_X, PAYTABLE_Y, 0, "Paytable", parent);
        _paytable = pt;
        var t = pt.Transform;
        _bottomPaytable = t.GetChild(1).GameObject;
        _topPaytable = t.GetChild(2).GameObject;
        Collect(_bottomPaytable.Transform, out _bottomBonosPanel, out _bottomPrizesPanel, out _bottomPaytableBonosImg, out _bottomPaytablePrizes, out _bottomPaytableBonos);
        Collect(_topPaytable.Transform, out _topBonosPanel, out _topPrizesPanel, out _topPaytableBonosImg, out _topPaytablePrizes, out _topPaytableBonos);
        _bottomBonosRestX = _bottomBonosPanel.Transform.LocalPosition;
        _topBonosRestX = _topBonosPanel.Transform.LocalPosition;
        if (pt.GetComponent<Button>() is { } button) button.OnClick.AddListener(() => PaytableClick(false));
        UpdateBottomPaytableValues();
        UpdateBottomPaytableBonos();
        EnablePaytable();
    }

    /// <summary>
    /// Prize labels sit directly on the children of their face, bonos labels one level deeper, on
    /// the first child of each row. OfType drops children without a label, so a label's index
    /// counts labels, not children.
    /// </summary>
    static void Collect(Transform paytable, out GameObject bonosFace, out GameObject prizesFace, out Image? bonosImg, out Label[] prizes, out Label[] bonos)
    {
        bonosFace = paytable.GetChild(0).GameObject;
        prizesFace = paytable.GetChild(1).GameObject;
        bonosImg = bonosFace.GetComponent<Image>();
        prizes = prizesFace.Transform.Children.Select(c => c.GetComponent<Label>()).OfType<Label>().ToArray();
        bonos = bonosFace.Transform.Children.Select(c => c.ChildCount > 0 ? c.GetChild(0).GetComponent<Label>() : null).OfType<Label>().ToArray();
    }

    public void UpdateBottomPaytableValues() => WriteValues(_bottomPaytablePrizes, _bottomFigureMultipliers);
    public void UpdateTopPaytableValues() => WriteValues(_topPaytablePrizes, _topFigureMultipliers);

    /// <summary>
    /// Stops at the shorter of the two arrays. At a bet of 10 the first bottom label gets 10 * 2 =
    /// 20 and the ninth 10 * 500 = 5000, before formatting.
    /// </summary>
    static void WriteValues(Label[] labels, int[] multipliers)
    {
        long bet = State.Bet;
        for (int i = 0; i < labels.Length && i < multipliers.Length; i++) labels[i].Text = Odometer.FormatNumber(bet * multipliers[i]);
    }

    public void UpdateBottomPaytableBonos()
    {
        long bet = State.Bet;
        int n = _bottomPaytableBonos.Length;
        for (int i = 1; i <= n; i++)
        {
            // Row i converts i bets to bonos, and the last row shows double: with five labels, the
            // fifth gets 2 * BonosFromUnits(5 * bet).
            long value = GameState.BonosFromUnits(i * bet);
            _bottomPaytableBonos[i - 1].Text = Odometer.GroupThousands(i == n ? 2 * value : value);
        }
    }

    public void UpdateTopPaytableBonos()
    {
        // Only the first top label depends on the bet; other labels keep the text they have.
        if (_topPaytableBonos.Length > 0) _topPaytableBonos[0].Text = Odometer.GroupThousands(GameState.BonosFromUnits(State.Bet));
    }

    /// <summary>
    /// Refreshes the amounts before showing the panel, so a bet changed while the other set was in
    /// play is never seen stale.
    /// </summary>
    public void EnablePaytable()
    {
        if (State.cameraIsDown)
        {
            UpdateBottomPaytableValues();
            UpdateBottomPaytableBonos();
            EnableBottomPaytable();
            DisableTopPaytable();
        }
        else
        {
            UpdateTopPaytableValues();
            UpdateTopPaytableBonos();
            EnableTopPaytable();
            DisableBottomPaytable();
        }
    }

    public void EnableBottomPaytable() => _bottomPaytable?.SetActive(true);
    public void DisableBottomPaytable() => _bottomPaytable?.SetActive(false);
    public void EnableTopPaytable() => _topPaytable?.SetActive(true);
    public void DisableTopPaytable() => _topPaytable?.SetActive(false);

    /// <summary>Whether the bonos face of the set in play is shown.</summary>
    public bool IsCurrentPaytableActive() =>
        (State.cameraIsDown ? _bottomBonosPanel : _topBonosPanel) is { ActiveSelf: true };

    /// <summary>
    /// forceClick lifts only the block on a moving camera; a running animation still refuses the
    /// click. Folding first slides the bonos face back to 193, unfolding first scales the prizes
    /// face to full size.
    /// </summary>
    public void PaytableClick(bool forceClick)
    {
        var s = State;
        if (s.paytableIsDeploying || (s.cameraIsMoving && !forceClick)) return;
        s.paytableIsDeploying = true;
        bool down = s.cameraIsDown;
        if (down) { UpdateBottomPaytableValues(); UpdateBottomPaytableBonos(); }
        else { UpdateTopPaytableValues(); UpdateTopPaytableBonos(); }
        var bonosFace = (down ? _bottomBonosPanel : _topBonosPanel)!.Transform;
        var prizesFace = (down ? _bottomPrizesPanel : _topPrizesPanel)!.Transform;
        var move = MyDeployedPaytable
            ? bonosFace.TweenLocalMoveX(BONOS_FOLDED_X, _paytableDeploymentSpeed)
            : prizesFace.TweenScale(Vector3.One, _paytableDeploymentSpeed);
        // Uses the set captured at the click, so the second tween stays on the same panel even if
        // cameraIsDown changes meanwhile.
        move.OnComplete(() => { if (down) DeployBottomBonos(); else DeployTopBonos(); });
        MyDeployedPaytable = !MyDeployedPaytable;
    }

    public void DeployBottomBonos() => DeployBonos(_bottomBonosPanel!, _bottomPrizesPanel!, _bottomBonosRestX);
    public void DeployTopBonos() => DeployBonos(_topBonosPanel!, _topPrizesPanel!, _topBonosRestX);

    void DeployBonos(GameObject bonosFace, GameObject prizesFace, Vector3 rest)
    {
        // Direction comes from the face's own active state, which must agree with
        // MyDeployedPaytable at the click: hidden when folded, shown when unfolded.
        bool shown = !bonosFace.ActiveSelf;
        bonosFace.SetActive(shown);
        Tween move;
        if (shown)
        {
            // Each unfold slides the face out from under the prizes again.
            bonosFace.Transform.LocalPosition = rest;
            move = bonosFace.Transform.TweenLocalMoveX(BONOS_UNFOLDED_X, _paytableDeploymentSpeed);
        }
        else move = prizesFace.Transform.TweenScale(PrizesCollapsed, _paytableDeploymentSpeed);
        move.OnComplete(() => State.paytableIsDeploying = false);
    }
}
