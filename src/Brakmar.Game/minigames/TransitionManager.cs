using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Minigames;

/// <summary>
/// The road out of the table into a minigame, on the Main scene's "CanvasTransition": the planks close, the axe
/// splits the wood, the two options blink until the player picks one, the pick goes to the server and, for the
/// minigames option, a roulette runs until it lands on the server's minigame. A bottom-game win goes straight to
/// the ball game. The layout it expects is the one <c>TransitionContent</c> builds.
/// </summary>
public class TransitionManager : Component, IAutoplayStep
{
    IMinigamePlayer? MinigamePlayer => ClientServices.Of(Engine).MinigamePlayer;

    public const string OBJECT_NAME = "CanvasTransition";
    public const int BOARDING = 1;
    public const int MINIGAMES = 2;
    public const float ROULETTE_STEP = 0.1f;
    public const int ROULETTE_LAPS = 5;
    /// <summary>Preference: the play id of the last top win whose boarding pick the server took (so a reload does not ask again).</summary>
    public const string SELECTED_PLAY_ID = "MinigameSelectedPlayId";

    internal Image? _backgroundImg;
    internal GameObject? _woodsContainer;
    internal Transform[] _woodPlanks = [];
    internal readonly float[] _woodPlanksInitPos = [-1800f, 1800f];
    internal Transform? _selectorsContainer;
    internal Button? _alAbordajeBtn, _minigameSelectorBtn;
    internal Image? _alAbordajeImg;
    internal Image[] _minigameSelectorsImg = [];
    internal WoodPieceAnimation? _woodPiecesAnimation;
    /// <summary>Seconds the planks take to close.</summary>
    public float _woodAppeareanceSpeed = 0.5f;
    /// <summary>Seconds between two blinks of the options.</summary>
    public float _selectorSpeed = 0.5f;
    internal bool _gameSelected;
    internal bool _hasResponse;
    // The server took the pick and named what it leads to; false after a refusal, a failure or nothing sent.
    internal bool _pickTaken;
    internal int _minigameIndex = -1;
    internal AudioSource? _as;
    internal ButtonsManager? _buttonsManager;
    /// <summary>The keyboard's highlighted option (1 boarding, 2 minigames) and its marker.</summary>
    internal int _focused = BOARDING;
    internal GameObject? _focusMarker;
    bool _initialised, _launched;

    /// <summary>The option pressed: 1 boarding, 2 minigames; 0 before any press.</summary>
    public int MyGameSelection { get; private set; }

    /// <summary>The selector image lit by the roulette when it stopped, or -1 (for tests and the autoplay).</summary>
    public int LandedIndex { get; private set; } = -1;

    /// <summary>True while the two options blink and wait for the player.</summary>
    public bool IsChoosing { get; private set; }

    // ---- set-up ----

    /// <summary>Finds the layout, fills the fields and hides the screen (called when the table is created).</summary>
    public void InitTransitionValues()
    {
        var t = Transform;
        _backgroundImg = t.ChildComponent<Image>(0);
        _woodsContainer = t.ChildCount > 1 ? t.GetChild(1).GameObject : null;
        _woodPlanks = _woodsContainer is null ? [] : _woodsContainer.Transform.Children.ToArray();
        _selectorsContainer = t.ChildCount > 2 ? t.GetChild(2) : null;
        if (_selectorsContainer is { ChildCount: >= 2 } s)
        {
            _alAbordajeBtn = s.ChildComponent<Button>(0);
            _minigameSelectorBtn = s.ChildComponent<Button>(1);
            _alAbordajeImg = s.GetChild(0).ChildComponent<Image>(0);
            var minigames = s.GetChild(1);
            _minigameSelectorsImg = Enumerable.Range(0, Math.Min(3, minigames.ChildCount))
                .Select(i => minigames.ChildComponent<Image>(i)).OfType<Image>().ToArray();
            _focusMarker = s.ChildCount > 2 ? s.GetChild(2).GameObject : null;
        }
        _woodPiecesAnimation = t.ChildCount > 3 ? t.GetChild(3).GameObject.GetComponent<WoodPieceAnimation>() : null;
        _initialised = true;
        SetSelectorsInteractable(false);
        HideTransition();
    }

    protected override void Start()
    {
        var camera = Engine.MainCamera;
        _as = camera?.GameObject.GetComponent<AudioSource>() ?? GameObject.GetOrAddComponent<AudioSource>();
        _buttonsManager = camera?.GameObject.GetComponent<ButtonsManager>();
    }

    AudioSource Source => _as ??= Engine.MainCamera?.GameObject.GetComponent<AudioSource>() ?? GameObject.GetOrAddComponent<AudioSource>();

    ButtonsManager? Hud => _buttonsManager is { IsDestroyed: false } b ? b : _buttonsManager = Engine.MainCamera?.GameObject.GetComponent<ButtonsManager>();

    static AudioManager? Audio => AudioManager.Instance;

    public void ShowTransition() => GameObject.SetActive(true);

    public void HideTransition() => GameObject.SetActive(false);

    // ---- the road ----

    /// <summary>The whole road out of the table (a routine of the table's controller, so it starts while the screen is hidden).</summary>
    public IEnumerator AnimateWoods()
    {
        if (!_initialised) InitTransitionValues();
        var state = GameManager.Instance.gameStatus;
        var result = state.slotPlayResult;
        var id = result?.minigame?.minigameId;
        // A minigame the server has already settled (a reload in the middle of one) is taken up where it stands:
        // the selection screen only shows while the top win still waits for its pick.
        bool chosenBoarding = id == Constants.ABORDAJE_TOP_MINIGAME_ID && result?.playId is { Length: > 0 } playId
                              && Engine.Platform.Preferences.GetString(SELECTED_PLAY_ID, "") == playId;
        if (id == Constants.ABORDAJE_BOT_MINIGAME_ID || (state.cameraIsDown && !MinigameRoad.TryGet(id, out _)))
        {
            var load = Engine.Scenes.LoadAsync(MinigameRoad.ABORDAJE_SCENE);
            yield return Wait.Until(() => load.IsDone);
            yield break;
        }
        if (Array.IndexOf(MinigameRoad.SelectorOrder, id) >= 0 || chosenBoarding)
        {
            yield return LoadTopMinigame();
            yield break;
        }
        yield return WoodsAppear(true);
        _woodsContainer?.SetActive(false);
        Audio?.PlayAudioInLoop(Source, AssetsPathLibrary.FX_SELECTOR);
        StartRoutine(AnimateBackground());
        ResetWoods();
    }

    /// <summary>Closes the planks; with the axe, the wood then splits open on the selection screen.</summary>
    public IEnumerator WoodsAppear(bool axeTransition)
    {
        Audio?.PlaySound(AssetsPathLibrary.FX_HACHAZO);
        // The selection waits behind the planks: its cards show only once the wood has closed over the table.
        if (axeTransition) _selectorsContainer?.GameObject.SetActive(false);
        ShowTransition();
        Zor_Debug.Log("Showing transition...");
        Tween? first = null;
        foreach (var plank in _woodPlanks)
        {
            plank.KillTweens();
            var tween = plank.TweenLocalMoveX(0f, _woodAppeareanceSpeed);
            first ??= tween;
        }
        if (first is not null) yield return first;
        if (_backgroundImg is not null) _backgroundImg.Enabled = true;
        _selectorsContainer?.GameObject.SetActive(true);
        if (!axeTransition || _woodPiecesAnimation is null) yield break;

        ResetWoods();
        foreach (var name in new[] { "TopBackground", "BottomBackground" })
            if (Engine.Find(name)?.GetComponent<Image>() is { } img) img.Enabled = false;
        Engine.Find("BottomReelsContainer")?.SetActive(false);
        _woodPiecesAnimation.ActivateAxe();
        var wood = _woodPiecesAnimation;
        yield return Wait.Until(() => wood.finished);
    }

    /// <summary>The planks back to their open places, the container on top and active.</summary>
    public void ResetWoods()
    {
        Zor_Debug.Log("Reseting woods ...");
        for (int i = 0; i < _woodPlanks.Length; i++)
        {
            var p = _woodPlanks[i];
            p.KillTweens();
            p.LocalPosition = new System.Numerics.Vector3(_woodPlanksInitPos[i % 2], p.LocalPosition.Y, 1);
        }
        if (_woodsContainer is null) return;
        _woodsContainer.Transform.SetAsLastSibling();
        _woodsContainer.SetActive(true);
    }

    public void SetSelectionBackground()
    {
        if (_backgroundImg is not null) _backgroundImg.Enabled = true;
    }

    /// <summary>The two options blink, boarding first, until the player picks one.</summary>
    public IEnumerator AnimateBackground()
    {
        int counter = 0;
        EnableSelector();
        IsChoosing = true;
        var wait = Wait.Seconds(_selectorSpeed);
        while (true)
        {
            if (_gameSelected)
            {
                IsChoosing = false;
                LaunchMinigame();
                yield break;
            }
            if (Flashing.Reduced)
            {
                // Both options stay lit instead of taking turns.
                SetBoarding(true);
                for (int i = 0; i < _minigameSelectorsImg.Length; i++) SetMinigame(i, true);
            }
            else if (counter % 2 == 1) EnableMinigames();
            else EnableAlAbordaje();
            counter++;
            yield return wait;
        }
    }

    /// <summary>An option was pressed: 1 boarding, 2 minigames. The blink acts on it at its next tick.</summary>
    public void ChooseGame(int index)
    {
        _gameSelected = true;
        MyGameSelection = index;
        _focused = index;
        PlaceFocus();
        Zor_Debug.Log("Game Selection: " + index);
    }

    public void LaunchMinigame()
    {
        if (_hasResponse || _launched) return;
        _launched = true;
        // The pick has been taken: a later press must not change what is being sent.
        SetSelectorsInteractable(false);
        _focusMarker?.SetActive(false);
        if (MyGameSelection == BOARDING)
        {
            EnableAlAbordaje();
            StartRoutine(LaunchAlAbordaje());
        }
        else StartRoutine(MinigamesAnimation());
    }

    public IEnumerator LaunchAlAbordaje()
    {
        Source.Stop();
        if (Audio is { } audio) yield return audio.PlaySound(AssetsPathLibrary.FX_SELECTOR_FIN, true, 0);
        StartRoutine(SendClick());
        yield return Wait.Until(() => _hasResponse);
        // A pick the server did not take leads nowhere: the screen stays under the failure's popup.
        if (!_pickTaken) yield break;
        if (Audio is { } voice) yield return voice.PlaySound(AssetsPathLibrary.V_ABORDAJE, true, 0);
        DisableAlAbordaje();
        yield return WoodsAppear(false);
        Engine.Scenes.Load(MinigameRoad.ABORDAJE_SCENE);
    }

    /// <summary>The roulette: five laps over the three images, landing on the server's minigame in the fifth.</summary>
    public IEnumerator MinigamesAnimation()
    {
        DisableAlAbordaje();
        DisableMinigamesSelector();
        int laps = 0;
        bool found = false;
        Source.Stop();
        Audio?.PlayAudioInLoop(Source, AssetsPathLibrary.FX_SELECTOR_FIN);
        yield return SendClick();
        if (!_pickTaken)
        {
            // No minigame was chosen: the roulette would land on the Kraken and load whatever the session holds.
            Source.Stop();
            yield break;
        }
        var step = Wait.Seconds(ROULETTE_STEP);
        while (true)
        {
            for (int i = 0; i < 3; i++)
            {
                if (!found) EnableMinigameSelector(i);
                if (laps + 1 >= ROULETTE_LAPS && i == _minigameIndex && !found && _hasResponse)
                {
                    found = true;
                    LandedIndex = i;
                }
                yield return step;
            }
            laps++;
            if (found)
            {
                yield return Wait.Until(() => _hasResponse);
                yield return LoadTopMinigame();
                yield break;
            }
        }
    }

    /// <summary>Sends the pick and waits for its reply, whatever its outcome.</summary>
    public IEnumerator SendClick()
    {
        var api = GameManager.Instance.apiManager;
        int handled = api.RepliesHandled;
        if (Hud is { } hud) yield return hud.SendMinigameSelection(MyGameSelection);
        else Zor_Debug.LogError("No HUD controller on the main camera to send the selection");
        var result = GameManager.Instance.gameStatus.slotPlayResult;
        var id = result?.minigame?.minigameId;
        _pickTaken = api.RepliesHandled != handled && api.serverResponse is { StatusCode: 200 }
                     && (MyGameSelection == BOARDING ? id == Constants.ABORDAJE_TOP_MINIGAME_ID : MinigameRoad.SelectorOrder.Contains(id));
        if (!_pickTaken) Zor_Debug.LogWarning("The selection was not taken by the server (" + api.serverResponse?.StatusCode + ", " + id + ")");
        else if (MyGameSelection == BOARDING && result?.playId is { } chosen)
            Engine.Platform.Preferences.SetString(SELECTED_PLAY_ID, chosen);
        _hasResponse = true;
        _minigameIndex = GetMinigame();
    }

    public IEnumerator LoadTopMinigame()
    {
        PlatformLog.Info("LOAD TOP MINIGAME");
        Source.Stop();
        var id = GameManager.Instance.gameStatus.slotPlayResult?.minigame?.minigameId;
        if (!MinigameRoad.TryGet(id, out var road)) yield break;
        if (Audio is { } audio) yield return audio.PlaySound(road.Voice, true, 0);
        DisableMinigamesSelector();
        yield return WoodsAppear(false);
        Engine.Scenes.Load(road.Scene);
    }

    /// <summary>The selector image of the server's minigame: 0 Kraken, 1 Loot, 2 Map; 0 for any other id.</summary>
    public int GetMinigame()
    {
        var id = GameManager.Instance.gameStatus.slotPlayResult?.minigame?.minigameId;
        PlatformLog.Info("Get Minigame: " + id);
        int index = Array.IndexOf(MinigameRoad.SelectorOrder, id);
        return index < 0 ? 0 : index;
    }

    // ---- the option lights ----

    public void EnableSelector() => SetSelectorsInteractable(true);

    void SetSelectorsInteractable(bool on)
    {
        if (_alAbordajeBtn is not null) _alAbordajeBtn.Interactable = on;
        if (_minigameSelectorBtn is not null) _minigameSelectorBtn.Interactable = on;
        if (on) PlaceFocus();
        else _focusMarker?.SetActive(false);
    }

    public void EnableAlAbordaje()
    {
        SetBoarding(true);
        for (int i = 0; i < _minigameSelectorsImg.Length; i++) SetMinigame(i, false);
    }

    public void EnableMinigames()
    {
        SetBoarding(false);
        for (int i = 0; i < _minigameSelectorsImg.Length; i++) SetMinigame(i, true);
    }

    /// <summary>Exactly that minigame image lit (0 Kraken, 1 Loot, 2 Map); any other value changes nothing.</summary>
    public void EnableMinigameSelector(int val)
    {
        if (val is < 0 or > 2) return;
        for (int i = 0; i < _minigameSelectorsImg.Length; i++) SetMinigame(i, i == val);
    }

    public void DisableMinigamesSelector()
    {
        for (int i = 0; i < _minigameSelectorsImg.Length; i++) SetMinigame(i, false);
    }

    public void DisableAlAbordaje() => SetBoarding(false);

    /// <summary>Whether the boarding image and each minigame image are lit now.</summary>
    public bool BoardingLit => _alAbordajeImg is { } img && LitImages.IsLit(img);
    public bool MinigameLit(int i) => i >= 0 && i < _minigameSelectorsImg.Length && LitImages.IsLit(_minigameSelectorsImg[i]);

    void SetBoarding(bool lit)
    {
        if (_alAbordajeImg is not null) LitImages.SetLit(_alAbordajeImg, TransitionSprites.BOARDING, lit);
    }

    void SetMinigame(int i, bool lit) => LitImages.SetLit(_minigameSelectorsImg[i], TransitionSprites.MINIGAMES[i], lit);

    // ---- keyboard and autoplay ----

    /// <summary>The autoplay's policy: the minigames option, and the boarding option every third time.</summary>
    public bool AutoplayStep(bool risk)
    {
        if (!IsChoosing || _gameSelected || !KeyPress.CanClick(_alAbordajeBtn)) return false;
        return KeyPress.Click((MinigamePlayer?.NextSelection() ?? MINIGAMES) == BOARDING ? _alAbordajeBtn : _minigameSelectorBtn);
    }

    protected override void Update()
    {
        if (!IsChoosing || _gameSelected) return;
        if (MinigamePlayer is { PlaysItself: true })
        {
            AutoplayStep(false);
            return;
        }
        var input = Engine.Input;
        if (input.WasKeyPressed("Left") || input.WasKeyPressed("Up") || input.WasKeyPressed("Right") || input.WasKeyPressed("Down"))
        {
            // Two options: every arrow moves to the other one.
            _focused = _focused == BOARDING ? MINIGAMES : BOARDING;
            PlaceFocus();
        }
        if (input.WasKeyPressed(KeyPress.SPACE) || input.WasKeyPressed(KeyPress.ENTER))
            KeyPress.Click(_focused == BOARDING ? _alAbordajeBtn : _minigameSelectorBtn);
    }

    void PlaceFocus()
    {
        if (_focusMarker is null) return;
        var target = _focused == BOARDING ? _alAbordajeBtn : _minigameSelectorBtn;
        if (target is null) return;
        _focusMarker.Transform.LocalPosition = target.Transform.LocalPosition;
        // Round the card itself where the option is one picture, round the whole row for the minigames.
        var card = target.Transform.Find("Picture");
        KeyPress.FitFrame(_focusMarker, card?.Size ?? target.Transform.Size);
        _focusMarker.SetActive(target.Interactable);
    }
}

/// <summary>Sprite names of the selection screen.</summary>
public static class TransitionSprites
{
    public const string BACKGROUND = "fondo-selector";
    public const string BOARDING = "selector-abordaje";
    public static readonly string[] MINIGAMES = ["selector-kraken", "selector-saqueo", "selector-mapa"];
    public const string PLANK_EVEN = "tablon-1";
    public const string PLANK_ODD = "tablon-2";
    public const string WOOD_LEFT = "madera-izquierda";
    public const string WOOD_RIGHT = "madera-derecha";
    public const string AXE = "hacha";
}
