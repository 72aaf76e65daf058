using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// Advances (nudges): the counter, the stand and auto buttons, the nudges on the bottom reels and the send.
/// The table builds its panel here and calls it from the post-reply sequence; until the full feature lands
/// the nudges move at once and the hint bounce is left out.
/// </summary>
public class AdvancesManager : Component
{
    public float _autoAdvanceReelingSpeed = 0.5f;
    public float _advanceReelingSpeed = 0.25f;
    public float _bounceAnimationSpeed = 0.1f;
    public float _tweenerBounceOffset = 24f;
    public float _advancesAnimationDelay = 0.3f;
    internal Canvas? _advancesCanvas;
    internal GameObject? _advancesDisplayContainer;
    public Image? greenDisplay;
    public float greenFillAmount;
    internal GameObject? _btnAutoAdvancesContainer, _btnSkipAdvancesContainer;
    internal Button? _btnAutoAdvances, _btnSkipAdvances;
    public Tween? AdvancesIdleTW;
    public bool AdvancesKilled;
    public bool SendingAdvances;
    internal AudioSource? _audioSource;

    public const string CANVAS_NAME = "CanvasAdvances";

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public Button? AutoAdvancesButton => _btnAutoAdvances;
    public Button? StandButton => _btnSkipAdvances;

    ButtonsManager? Hud => GetComponent<ButtonsManager>();
    ReelsManager? Reels => GetComponent<ReelsManager>();

    protected override void Start() => _audioSource = GetComponent<AudioSource>();

    // ---- the panel, built with the table ----

    public void BuildAdvances(SceneBuilder sceneBuilder)
    {
        _advancesCanvas = sceneBuilder.CreateCanvas(CANVAS_NAME, 30, AssetsPathLibrary.DEFAULT_CANVAS, Engine.MainCamera, RenderMode.ScreenSpaceCamera);
        var display = sceneBuilder.InstantiateObject(AssetsPathLibrary.DISPLAY_ADVANCES_2, 5, 5, 1, -10, 180, 0, "DisplayAdvances", _advancesCanvas.Transform);
        _advancesDisplayContainer = _advancesCanvas.Transform.GetChild(1).GameObject;
        greenDisplay = _advancesDisplayContainer.Transform.ChildComponent<Image>(1);
        _ = display;
        if (greenDisplay is not null) greenDisplay.FillAmount = 0;
        _advancesCanvas.GameObject.SetActive(false);
    }

    public void BuildButtons(SceneBuilder sceneBuilder, Transform parent)
    {
        _btnAutoAdvancesContainer = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 0, 0, 0, -185, -675, 0, "BtnPlayAutoAdvances", parent);
        _btnAutoAdvances = _btnAutoAdvancesContainer.GetComponent<Button>();
        _btnAutoAdvances?.OnClick.AddListener(PlayAutoAdvances);
        SetSprite(_btnAutoAdvances, "bt-autoavances-debug");
        _btnSkipAdvancesContainer = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 0, 0, 0, 185, -675, 0, "BtnAdvancesPlantarse", parent);
        _btnSkipAdvances = _btnSkipAdvancesContainer.GetComponent<Button>();
        _btnSkipAdvances?.OnClick.AddListener(PlayPlantarse);
        SetSprite(_btnSkipAdvances, "bt-fin-avances");
        foreach (var b in new[] { _btnAutoAdvances, _btnSkipAdvances }) if (b is not null) b.Interactable = false;
    }

    static void SetSprite(Button? button, string sprite)
    {
        if (button?.Image is not { } img) return;
        if (Gm.imageManager?.GetSpriteByName(sprite) is not null) Gm.imageManager.SetSpriteAndFitSize(img, sprite);
        else if (img.Engine.Assets.Sprite(sprite) is { } s) { img.Sprite = s; img.SetNativeSize(); }
    }

    public void EnableAdvancesCanvas() => _advancesCanvas?.GameObject.SetActive(true);
    public void DisableAdvancesCanvas() => _advancesCanvas?.GameObject.SetActive(false);

    public void EnableAdvancesButtons()
    {
        _btnAutoAdvancesContainer?.SetActive(true);
        _btnSkipAdvancesContainer?.SetActive(true);
        SetSprite(_btnAutoAdvances, "bt-autoavances-debug");
    }

    public void DisableAdvancesButtons()
    {
        _btnAutoAdvancesContainer?.SetActive(false);
        _btnSkipAdvancesContainer?.SetActive(false);
    }

    // ---- the feature ----

    int TotalAdvances => State.slotPlayResult?.gameStatus?.advances?.totalAdvances ?? 0;

    public void ResetAdvances()
    {
        GetComponent<ShadowsManager>()?.DisableTopShadows();
        EnableAdvancesCanvas();
        SetFill(0);
        var s = State;
        s.autoAdvances = false;
        s.usedAdvances = 0;
        s.selectedAdvances = new int[3];
    }

    public IEnumerator AdvancesInitialAnimation()
    {
        ResetAdvances();
        SetFill(0.25f * TotalAdvances);
        EnableAdvancesButtons();
        if (Hud is { } hud) yield return hud.ShowButtons(new[] { _btnSkipAdvances, _btnAutoAdvances }.OfType<Button>());
    }

    public void PlayAdvancesIdle()
    {
        Zor_Debug.Log("PlayAdvancesIdle: " + State.autoAdvances + " " + State.gameInProcess);
    }

    public void StopTW(int reelNum)
    {
        Zor_Debug.Log("Pausing reel ... " + reelNum);
        AdvancesIdleTW?.Pause();
        AdvancesKilled = true;
        if (Reels is { } reels) reels.LapDone = true;
    }

    public void PlayAdvance(int reelNum)
    {
        var s = State;
        if ((uint)reelNum > 2 || s.usedAdvances >= TotalAdvances) return;
        s.ActivateGameInProcess();
        StopTW(reelNum);
        s.selectedAdvances[reelNum]++;
        s.usedAdvances++;
        SetAdvancesDisplayValue();
        MoveReel(reelNum);
        if (s.usedAdvances >= TotalAdvances) StartRoutine(SendAdvances());
        else s.DisableGameInProcess();
    }

    void MoveReel(int reelNum)
    {
        if (Reels is not { } reels || reels.BottomReels[reelNum] is not { } reel) return;
        int k = Math.Clamp(State.selectedAdvances[reelNum], 0, reels.BottomFigurePositions.Length - 1);
        reel.Transform.TweenLocalMoveY(reels.BottomFigurePositions[k], _advanceReelingSpeed);
    }

    public void SetAdvancesDisplayValue()
    {
        var s = State;
        if (s.usedAdvances >= TotalAdvances)
        {
            SetFill(0);
            DisableAdvancesCanvas();
        }
        else SetFill((TotalAdvances - s.usedAdvances) * 0.25f);
    }

    void SetFill(float amount)
    {
        greenFillAmount = amount;
        if (greenDisplay is not null) greenDisplay.FillAmount = amount;
    }

    /// <summary>The machine's own choice of nudges, applied at once.</summary>
    public void PlayAutoAdvances()
    {
        var s = State;
        if (s.usedAdvances > 0 || SendingAdvances) return;
        s.ActivateGameInProcess();
        s.autoAdvances = true;
        var sequence = s.slotPlayResult?.gameStatus?.advances?.reelsAutomaticSequence ?? [];
        for (int r = 0; r < 3 && r < sequence.Length; r++)
        {
            int n = Math.Min(sequence[r], TotalAdvances - s.usedAdvances);
            if (n <= 0) continue;
            s.selectedAdvances[r] += n;
            s.usedAdvances += n;
            MoveReel(r);
        }
        SetAdvancesDisplayValue();
        StartRoutine(SendAdvances());
    }

    public void PlayPlantarse()
    {
        if (State.gameInProcess && !State.autoAdvances) return;
        Zor_Debug.Log("Play Plantarse");
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_RETENTIONS);
        State.ActivateGameInProcess();
        StartRoutine(SendAdvances());
    }

    public IEnumerator SendAdvances()
    {
        Zor_Debug.Log("Trying to send advances...");
        if (SendingAdvances) yield break;
        SendingAdvances = true;
        Zor_Debug.Log("Sending Advances...");
        GetComponent<ReelsFrameManager>()?.StopReelsFrameAnimation();
        DisableAdvancesCanvas();
        yield return null;
        if (Hud is { } hud)
        {
            StartRoutine(hud.HideButtons(new[] { _btnAutoAdvances, _btnSkipAdvances }.OfType<Button>()));
            StartRoutine(hud.SendClick());
        }
    }
}
