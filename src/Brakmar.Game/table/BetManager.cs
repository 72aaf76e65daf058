/*
 * Keeps the current bet, held in the shared game state as BetIndex and Bet, in step with a ladder
 * of amounts and with the buttons that show it. SetBetManager has to run first, because it fills
 * the ladder and its limits and picks the opening bet; SetBetButtons then builds one button per
 * reel set and ends in SetBetIndex, which lowers a bet the player can't cover. A press goes to
 * RaiseBet, which moves one step up or back to the minimum and refreshes the paytable, loot and
 * marquee. Code that changes BetIndex must also set Bet from the ladder, since the two are stored
 * separately.
 */
using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;

namespace Brakmar.Game.Table;

/// <summary>
/// The bet: one entry of the server's ladder. Chooses it when the table opens, lowers it when the player can
/// no longer afford it, and raises it (cycling back to the minimum) on each press of a bet button.
/// </summary>
public class BetManager : Component
{
    internal int[] _bets = [];
    internal int _minBetIndex;
    internal int _maxBetIndex;
    /// <summary>
    /// Holds the index chosen when the bet was detected, which may be a resumed bet rather than the
    /// configured default.
    /// </summary>
    internal int _defaultBetIndex;
    internal GameObject? _btnBottomBetContainer, _btnTopBetContainer;
    internal Button? _btnBottomBet, _btnTopBet;
    internal Label? _bottomBetValue, _topBetValue, _topBetBonos;
    public float _btnSpeed = 0.2f;
    internal PaytableManager? _paytableManager;
    internal CameraManager? _cameraManager;
    internal ButtonsManager? _buttonsManager;
    internal AlAbordajeManager? _alAbordajeManager;

    /// <summary>
    /// Local heights shared by the building and the sliding of both buttons: the first is in view,
    /// the second 104.5 units lower.
    /// </summary>
    public const float BUTTON_SHOWN_Y = -910.5f;
    public const float BUTTON_PARKED_Y = -1015f;

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public Button? BottomBetButton => _btnBottomBet;
    public Button? TopBetButton => _btnTopBet;
    /// <summary>The bet button of the reel set in view.</summary>
    public Button? BetButtonInView => State.cameraIsDown ? _btnBottomBet : _btnTopBet;

    /// <summary>
    /// Loads the ladder and its limits, then detects the bet; detection reads both, so it can't
    /// come earlier.
    /// </summary>
    public void SetBetManager()
    {
        var settings = Gm.gameConfiguration.settings;
        // A missing or empty ladder becomes one entry of MIN_BET, so there is at least one bet to
        // index and the clamps below get a valid range.
        _bets = settings?.mobile?.bets is { Length: > 0 } b ? b : [Constants.MIN_BET];
        // The configured position counts from 1: a setting of 3 gives index 2, a missing one gives
        // 0, and one beyond the ladder gives the last entry.
        _minBetIndex = Math.Clamp((settings?.games?.brakmar?.minBetIndex ?? 1) - 1, 0, _bets.Length - 1);
        _maxBetIndex = _bets.Length - 1;
        DetectCurrentBet();
        FindControllers();
    }

    void FindControllers()
    {
        // Only references still null are looked up, so repeated calls are cheap and pick up
        // components added since the last one.
        _paytableManager ??= GetComponent<PaytableManager>();
        _cameraManager ??= GetComponent<CameraManager>();
        _buttonsManager ??= GetComponent<ButtonsManager>();
        _alAbordajeManager ??= GetComponent<AlAbordajeManager>();
    }

    /// <summary>
    /// Resumes the earlier bet when a feature is pending or the table was already opened, and
    /// otherwise starts from the configured default.
    /// </summary>
    public void DetectCurrentBet()
    {
        var s = State;
        if (s.Status is GameState.UP_OR_BONUS or GameState.DOUBLE_OR_BONUS or GameState.RETENTIONS or GameState.ADVANCES || s.mainSceneLoaded)
        {
            Zor_Debug.Log("PREVIOUS BET INDEX");
            GetPreviousBetIndex();
        }
        else
        {
            Zor_Debug.Log("DEFAULT BET INDEX");
            GetDefaultBetIndex();
        }
        _defaultBetIndex = s.BetIndex;
    }

    /// <summary>
    /// Finds the bet to resume. Index 0 goes to the minimum; a saved play is matched by its amount,
    /// not its position; without one the present index is clamped to the ladder.
    /// </summary>
    public void GetPreviousBetIndex()
    {
        var s = State;
        int index;
        if (s.BetIndex == 0) index = _minBetIndex;
        else if (s.slotPlayResult?.gameStatus?.ui is { } ui)
        {
            index = Array.IndexOf(_bets, ui.betsPerLine);
            // The saved amount may be absent from the present ladder; IndexOf then gives -1, which
            // can't be used as an index.
            if (index < 0) index = _minBetIndex;
        }
        else index = Math.Clamp(s.BetIndex, 0, _maxBetIndex);
        s.BetIndex = index;
        s.Bet = _bets[index];
    }

    /// <summary>
    /// Starts at the configured default, counted from 1, and steps down while the bank is short.
    /// With bets 250, 500, 1000, 2500, default 4, minimum index 0 and a bank of 600, the index goes
    /// 3, 2, 1 and stops at 500.
    /// </summary>
    public void GetDefaultBetIndex()
    {
        var s = State;
        int index = Math.Clamp((Gm.gameConfiguration.settings?.games?.brakmar?.defaultBetIndex ?? 1) - 1, 0, _maxBetIndex);
        while (index > _minBetIndex && s.Bank < _bets[index]) index--;
        s.BetIndex = index;
        s.Bet = _bets[index];
    }

    /// <summary>
    /// Builds both bet buttons, places them by the camera's position and gives both the same click
    /// handler, which works out the reel set itself.
    /// </summary>
    public void SetBetButtons(SceneBuilder sceneBuilder, Transform parent)
    {
        bool down = State.cameraIsDown;
        var images = Gm.imageManager;

        var bottom = sceneBuilder.InstantiateObject(AssetsPathLibrary.BET_BUTTON, 1, 1, 1, 0, down ? BUTTON_SHOWN_Y : BUTTON_PARKED_Y, 0, "BtnBet", parent);
        _btnBottomBetContainer = bottom;
        _btnBottomBet = bottom.GetComponent<Button>();
        _btnBottomBet?.OnClick.AddListener(RaiseBet);
        if (bottom.GetComponent<Image>() is { } bImg) SetSpriteAndFitSize(images, bImg, "bt-apuesta");
        _bottomBetValue = bottom.Transform.ChildComponent<Label>(0);

        var top = sceneBuilder.InstantiateObject(AssetsPathLibrary.TOP_BET_BUTTON, 1, 1, 1, 0, down ? BUTTON_PARKED_Y : BUTTON_SHOWN_Y, 0, "BtnBetTop", parent);
        _btnTopBetContainer = top;
        _btnTopBet = top.GetComponent<Button>();
        _btnTopBet?.OnClick.AddListener(RaiseBet);
        if (top.GetComponent<Image>() is { } tImg) SetSpriteAndFitSize(images, tImg, "bt-apuesta-top");
        if (top.Transform.ChildCount > 0)
        {
            _topBetValue = top.Transform.GetChild(0).ChildComponent<Label>(0);
            _topBetBonos = top.Transform.GetChild(0).ChildComponent<Label>(1);
        }
        // The other reel set's button waits out of sight.
        (down ? top : bottom).SetActive(false);
        // Comes last because it writes the amounts into the labels found above.
        SetBetIndex();
    }

    /// <summary>
    /// Prefers the image manager's sprite and falls back to the engine's assets; with neither, the
    /// image stays as it is.
    /// </summary>
    static void SetSpriteAndFitSize(ImageManager? images, Image img, string sprite)
    {
        if (images?.GetSpriteByName(sprite) is not null) images.SetSpriteAndFitSize(img, sprite);
        else if (img.Engine.Assets.Sprite(sprite) is { } s) { img.Sprite = s; img.SetNativeSize(); }
    }

    public void SetBottomBet()
    {
        if (_bottomBetValue is not null) _bottomBetValue.Text = Odometer.GroupThousands(State.Bet);
    }

    public void SetTopBet()
    {
        if (_topBetValue is not null) _topBetValue.Text = Odometer.GroupThousands(State.Bet) + " +";
        if (_topBetBonos is not null) _topBetBonos.Text = Odometer.GroupThousands(GameState.BonosFromUnits(State.Bet));
    }

    /// <summary>
    /// Shows the bet after making it affordable. A restored bet is shown untouched once, and an
    /// unfinished play keeps its bet; in other cases the index steps down until the bank, and on
    /// the top reels the bonos too, cover it.
    /// </summary>
    public void SetBetIndex()
    {
        var s = State;
        var r = s.slotPlayResult;
        if (r?.gameStatus?.ui is { betsPerLine: > 0 } ui)
        {
            // A saved game just restored: its bet shows as it was, even if the bank is now lower.
            SetBottomBet();
            SetTopBet();
            // Clearing the saved bet makes the restore happen once, so the next call goes on to
            // the affordability check. GetPreviousBetIndex reads the same data and so must run
            // before this.
            ui.betsPerLine = 0;
            r.gameStatus.ui = null;
            return;
        }
        if (s.Status != "" && r is { finished: false }) return;
        Zor_Debug.Log("Setting Bet Index ...");
        bool lowered = false;
        // The checks are not pure: with a bank under MIN_BET or with no bonos they change state
        // and return true, which also ends this loop.
        while (s.BetIndex > _minBetIndex && !(s.cameraIsDown ? HasEnoughWallet() : HasEnoughWallet() && HasEnoughBonos()))
        {
            s.BetIndex--;
            s.Bet = _bets[s.BetIndex];
            lowered = true;
        }
        // Affordability at the minimum also applies its side effects (the minimum bet, the camera going down).
        if (s.BetIndex <= _minBetIndex)
        {
            if (s.cameraIsDown) HasEnoughWallet();
            else if (HasEnoughWallet()) HasEnoughBonos();
        }
        SetBottomBet();
        SetTopBet();
        if (!lowered) return;
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.V_CAMBIO_APUESTA);
        FindControllers();
        if (s.cameraIsDown)
        {
            _paytableManager?.UpdateBottomPaytableValues();
            _paytableManager?.UpdateBottomPaytableBonos();
            // HasBoardingShipMode is evaluated here, ahead of the SetAlAbordaje call that follows;
            // keep that order.
            if (_alAbordajeManager is not null) StartRoutine(_alAbordajeManager.AnimateAlAbordaje(Gm.HasBoardingShipMode()));
            s.SetAlAbordaje();
        }
        else
        {
            _paytableManager?.UpdateTopPaytableValues();
            _paytableManager?.UpdateTopPaytableBonos();
        }
    }

    /// <summary>
    /// Compares bank and bet. With a bank under MIN_BET it resets the bet to the minimum and still
    /// returns true, so true doesn't prove that the stake can be paid; PlayClick tests for that
    /// itself.
    /// </summary>
    public bool HasEnoughWallet()
    {
        var s = State;
        if (s.Bank >= Constants.MIN_BET) return s.Bank >= s.Bet;
        s.BetIndex = _minBetIndex;
        s.Bet = _bets[_minBetIndex];
        return true;
    }

    /// <summary>
    /// Compares the bonos with the bet converted to bonos. With none left it hands over to the
    /// camera manager and returns true, so callers don't go on lowering the bet.
    /// </summary>
    public bool HasEnoughBonos()
    {
        var s = State;
        if (s.Bonos > 0) return s.Bonos >= GameState.BonosFromUnits(s.Bet);
        FindControllers();
        _cameraManager?.SetCamera();
        return true;
    }

    public bool CanRaiseBottomBet()
    {
        var s = State;
        // The range test must stay first, as it guards the ladder lookup at the top entry.
        return s.BetIndex + 1 <= _maxBetIndex && s.Bank >= _bets[s.BetIndex + 1];
    }

    public bool CanRaiseTopBet()
    {
        var s = State;
        // Relies on CanRaiseBottomBet for the range test as well as for the bank.
        return CanRaiseBottomBet() && s.Bonos >= GameState.BonosFromUnits(_bets[s.BetIndex + 1]);
    }

    /// <summary>
    /// Moves the bet one step up, or to the minimum when the next step doesn't exist or can't be
    /// paid. With bets 250, 500, 1000 and a bank of 700, presses give 500, then 250 again. Ignored
    /// during a play or a pending feature.
    /// </summary>
    public void RaiseBet()
    {
        var s = State;
        if (s.gameInProcess || s.Status != "") return;
        FindControllers();
        if (s.cameraIsDown)
        {
            s.BetIndex = CanRaiseBottomBet() ? s.BetIndex + 1 : _minBetIndex;
            // The sound is chosen from BetIndex, so the index has to be updated before the routine
            // starts.
            StartRoutine(PlayBetSong());
            s.Bet = _bets[s.BetIndex];
            _paytableManager?.UpdateBottomPaytableValues();
            _paytableManager?.UpdateBottomPaytableBonos();
            SetBottomBet();
            s.SetLootValue();
            if (_alAbordajeManager is not null) StartRoutine(_alAbordajeManager.AnimateAlAbordaje(Gm.HasBoardingShipMode()));
            s.SetAlAbordaje();
        }
        else
        {
            s.BetIndex = CanRaiseTopBet() ? s.BetIndex + 1 : _minBetIndex;
            StartRoutine(PlayBetSong());
            s.Bet = _bets[s.BetIndex];
            _paytableManager?.UpdateTopPaytableValues();
            _paytableManager?.UpdateTopPaytableBonos();
            SetTopBet();
            s.SetLootValue();
        }
        _buttonsManager?.RefreshMarquee();
    }

    /// <summary>The bet sound by the third of the ladder the bet sits in; the table is busy while it plays.</summary>
    public IEnumerator PlayBetSong()
    {
        var s = State;
        s.ActivateGameInProcess();
        string clip = BetSongFor(s.BetIndex, _minBetIndex, _maxBetIndex);
        var audio = AudioManager.Instance;
        if (audio is not null)
        {
            audio.StopSound();
            yield return audio.PlaySound(clip, true, 0);
        }
        // Releases the table again; without this, RaiseBet and PlayClick would go on refusing
        // presses.
        s.DisableGameInProcess();
    }

    /// <summary>"fx_ap1", "fx_ap2" or "fx_ap3" by the third of the ladder the position lies in.</summary>
    public static string BetSongFor(int betIndex, int minBetIndex, int maxBetIndex)
    {
        // Whole division leaves the remainder in the last group: ten bets at indexes 0 to 9 give a
        // third of 3, so 0 to 2, 3 to 5 and 6 to 9. With fewer than three bets the third is 0 and
        // the last sound is used throughout.
        int third = (maxBetIndex - minBetIndex + 1) / 3;
        return betIndex < minBetIndex + third ? AssetsPathLibrary.FX_BET_1
            : betIndex < minBetIndex + 2 * third ? AssetsPathLibrary.FX_BET_2
            : AssetsPathLibrary.FX_BET_3;
    }

    public void DisplayBetButton()
    {
        var btn = State.cameraIsDown ? _btnBottomBetContainer : _btnTopBetContainer;
        if (btn is null) return;
        btn.SetActive(true);
        // Ends a slide still running, so that hiding and showing don't pull the button two ways.
        btn.Transform.KillTweens();
        btn.Transform.TweenLocalMoveY(BUTTON_SHOWN_Y, _btnSpeed);
    }

    /// <summary>Slides the button of the reel set in view down, out of sight.</summary>
    public void HideBetButton()
    {
        var btn = State.cameraIsDown ? _btnBottomBetContainer : _btnTopBetContainer;
        if (btn is null) return;
        btn.Transform.KillTweens();
        // Deactivated only on completion, so that the slide is seen.
        btn.Transform.TweenLocalMoveY(BUTTON_PARKED_Y, _btnSpeed).OnComplete(() => btn.SetActive(false));
    }
}
