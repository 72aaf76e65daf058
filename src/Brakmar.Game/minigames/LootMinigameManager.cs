/*
 * Runs a bonus round as a chain of routines that share k, the index of the figure on show, and
 * prizeSelected, which ends the chain. Start launches Game, which shuffles the kinds, reads what
 * the server has revealed, waits for the wood transition and then binds the canvas. SpawnFigure
 * starts Figure, and Figure calls SpawnFigure again after raising k, so one figure follows another
 * until a prize is taken. SelectPrize is the common ending for the button and the last figure: it
 * tells the server, counts the prize and loads the Main scene.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Minigames;

/// <summary>
/// The Loot minigame: up to five Braklings come out of the house, each carrying one kind of loot worth the prize
/// the server fixed for it, which it reveals as the figure comes out (a request per figure); while one stands there
/// its prize shows and the choose button blinks for three seconds. Choosing takes that prize; otherwise the figure
/// runs off to the ship and the next one comes. The fifth has no button: its prize is taken when its time is over.
/// The layout is the one <c>LootScene</c> builds.
/// </summary>
public class LootMinigameManager : Component, IAutoplayStep
{
    IMinigamePlayer? MinigamePlayer => ClientServices.Of(Engine).MinigamePlayer;

    public const int FIGURES = 5;
    public const string BRAKLING_INDEX = "BraklingIndex";
    public const string SPOT_NEW_BRAKLING = "SpotNewBrakling";
    public const string CHOOSE = "saqueo-bt-elegir";
    public const string CHOOSE_LIGHT = "saqueo-bt-elegir-light";
    public static readonly Vector3 ResetPosition = new(350, -315, 0);

    /// <summary>One kind of figure: its name, the icon of its loot in the items bar, where it appears.</summary>
    public sealed record Brakling(string name, string iconPath, Vector3 localPosition);

    /// <summary>
    /// Keyed 0 to 5 without gaps, because Game shuffles the numbers 0 to Count - 1 and looks each
    /// one up here. Six kinds serve five figures, so one kind stays away in a full game.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Brakling> Kinds = new Dictionary<int, Brakling>
    {
        [0] = new("BraklingBarrel", "saqueo-icon-barril", new(550, -315, 0)),
        [1] = new("BraklingBoar", "saqueo-icon-chancho", new(550, -315, 0)),
        [2] = new("BraklingBox", "saqueo-icon-caja", new(550, -315, 0)),
        [3] = new("BraklingHam", "saqueo-icon-jamon", new(550, -315, 0)),
        [4] = new("BraklingHorn", "saqueo-icon-cuerno", new(550, -315, 0)),
        [5] = new("BraklingSalmon", "saqueo-icon-salmon", new(550, -315, 0)),
    };

    public static readonly Vector2[] EscapePath = [new(-150, -300), new(-315, -300), new(-380, -185), new(-530, -300)];

    internal Canvas? mainCanvas, canvasTop, finalPrizeCanvas;
    internal Camera? secondCamera;
    Random _random = new();
    WoodPieceAnimation? _wood;
    MinigameManager? _minigameManager;
    ButtonsManager? _buttonsManager;
    List<AudioSource> _as = [];

    /// <summary>
    /// A shuffled list of the keys of Kinds: spot[k] is the kind of figure k and of the icon at
    /// place k in the bar. If it starts with 3, 0, 5, the first figure is the ham.
    /// </summary>
    internal int[] spot = [];
    /// <summary>
    /// Indexed by figure, not by kind, and filled again by ReadPrizes after each reveal.
    /// </summary>
    internal int[] prizes = new int[FIGURES];
    /// <summary>The figure a restored game shows first, its prize already revealed (−1 for a fresh game).</summary>
    int _shownFrom = -1;
    /// <summary>The index of the current figure (figures that came so far, minus one).</summary>
    internal int k;
    /// <summary>
    /// Set as soon as a prize is being taken, by the button or for the last figure. SpawnFigure,
    /// Figure and Balls test it, so no further figure comes out.
    /// </summary>
    internal bool prizeSelected;
    Routine? _figure, _iconBlink, _ballsRoutine, _chooseBlink;
    bool _ended;

    Transform? _ship;
    Image? _figureImg;
    Animator? _figureAnimator, _smokeAnimator;
    Image? _litBall;
    Image[] _balls = [];
    Label? _prizeLabel;
    Image[] _icons = [];
    Button? _chooseButton;
    Image? _chooseImage;

    public long? CountedPrize { get; private set; }
    /// <summary>The figure whose prize was taken, once the game has ended.</summary>
    public int? TakenFigure { get; private set; }
    public int CurrentFigure => k;
    public Button? ChooseButton => _chooseButton;

    static ImageManager? Images => GameManager.Instance.imageManager;
    static AudioManager? Audio => AudioManager.Instance;

    protected override void Start()
    {
        _random = ClientServices.Of(Engine).LootRandom();
        _wood = Engine.FindObjectOfType<WoodPieceAnimation>(includeInactive: true);
        _minigameManager = finalPrizeCanvas?.GetComponent<MinigameManager>();
        _buttonsManager = Engine.MainCamera?.GetComponent<ButtonsManager>();
        StartRoutine(Game());
    }

    IEnumerator Game()
    {
        MarqueeParts.Bind(canvasTop?.Transform is { ChildCount: > 0 } top ? top.GetChild(0) : null);
        // Sorting the indices by a random key gives a permutation, so no kind comes twice in one
        // game.
        spot = Enumerable.Range(0, Kinds.Count).Select(i => (i, key: _random.Next())).OrderBy(p => p.key).Select(p => p.i).ToArray();
        int revealed = ReadPrizes();
        Zor_Debug.Log("...................");
        // A game restored after a restart goes on with the figure on show; the ones before it ran off.
        k = Math.Max(0, revealed - 1);
        // With three turns revealed k is 2: icons 0 and 1 are drawn as gone, and figure 2 comes
        // out without a request because its prize is known. With none, k is 0 and -1 matches no
        // figure, so the first one asks.
        _shownFrom = revealed > 0 ? k : -1;

        if (_wood is not null)
        {
            var wood = _wood;
            yield return Wait.Until(() => wood.finished);
        }
        FindLayout();
        for (int i = 0; i < _icons.Length; i++)
        {
            Images?.SetSprite(_icons[i], Kinds[spot[i]].iconPath + (i < k ? "-off" : ""));
            _icons[i].Enabled = true;
        }
        _as = GameObject.GetComponents<AudioSource>().ToList();
        if (_as.Count > 0) Audio?.PlayAudioInLoop(_as[0], AssetsPathLibrary.T_SAQUEO);
        SpawnFigure();
    }

    /// <summary>
    /// Finds the parts by their place among the canvas's children, so these indexes must match the
    /// order the scene builds them in. In the balls group the last child is the prize label, the
    /// others are the balls, and the group's own image is the one that blinks.
    /// </summary>
    void FindLayout()
    {
        var c = mainCanvas!.Transform;
        _ship = c.GetChild(1);
        _figureImg = c.ChildComponent<Image>(3);
        _figureAnimator = c.ChildComponent<Animator>(3);
        _smokeAnimator = c.GetChild(4).ChildComponent<Animator>(0);
        var balls = c.GetChild(5);
        _litBall = balls.GetComponent<Image>();
        _balls = Enumerable.Range(0, balls.ChildCount - 1).Select(i => balls.ChildComponent<Image>(i)).OfType<Image>().ToArray();
        _prizeLabel = balls.ChildComponent<Label>(balls.ChildCount - 1);
        var bar = c.GetChild(6);
        _icons = Enumerable.Range(0, bar.ChildCount).Select(i => bar.ChildComponent<Image>(i)).OfType<Image>().ToArray();
        _chooseButton = c.ChildComponent<Button>(7);
        _chooseImage = c.ChildComponent<Image>(7);
        _chooseButton?.OnClick.AddListener(CastSelectPrize);
    }

    void SpawnFigure()
    {
        if (k <= FIGURES - 1 && !prizeSelected) _figure = StartRoutine(Figure());
    }

    /// <summary>The prizes revealed so far into <see cref="prizes"/>; returns how many.</summary>
    int ReadPrizes()
    {
        var turns = GameManager.Instance.gameStatus.slotPlayResult?.minigame?.playLoot?.turns ?? [];
        for (int i = 0; i < FIGURES; i++)
        {
            // With two turns in, prizes 2 to 4 are 0 and the method returns 2, which tells Figure
            // that figure 2 has no prize yet.
            prizes[i] = i < turns.Length ? turns[i].chosen : 0;
            if (i < turns.Length) Zor_Debug.Log("Brakling [" + i + "]: " + prizes[i]);
        }
        return turns.Length;
    }

    /// <summary>
    /// Plays one figure from entrance to exit and then starts the next. It leaves early when the
    /// reveal brought no prize, when the button was used, or when this was the last figure.
    /// </summary>
    IEnumerator Figure()
    {
        // The server reveals this figure's prize while it comes out; the prize waits for its reply.
        var asked = k == _shownFrom ? null : StartRoutine(SendToServer(k, reveal: true));
        _figureImg!.Transform.LocalPosition = Kinds[spot[k]].localPosition;
        _figureAnimator?.SetInteger(BRAKLING_INDEX, spot[k]);
        _figureAnimator?.SetBool(SPOT_NEW_BRAKLING, true);
        PlatformLog.Info("BraklingIndex: " + spot[k]);
        Audio?.PlaySound(AssetsPathLibrary.FX_SAQUEO_PASITOS);
        _iconBlink = StartRoutine(IconBlink(k));
        _figureImg.SetNativeSize();
        _figureImg.Enabled = true;
        yield return Wait.Seconds(1f);

        _figureAnimator?.SetBool(SPOT_NEW_BRAKLING, false);
        // RunOff puts its sprites on the image directly, so the animator stays off from here until
        // ResetFigure enables it again.
        if (_figureAnimator is not null) _figureAnimator.Enabled = false;
        Zor_Debug.Log("Brakling Animation has ended ... ");
        // The entrance lasts one second; a slower reply is waited for here, before the prize is
        // read.
        if (asked is { IsRunning: true }) yield return asked;
        // A refused reveal leaves its popup up and the game where it was.
        if (ReadPrizes() <= k) yield break;
        _ballsRoutine = StartRoutine(Balls(k));
        yield return ChoiceWindow();

        Zor_Debug.Log("BraklingsCount: " + k);
        // The button has already started SelectPrize, so this routine must neither run the figure
        // off nor raise k.
        if (prizeSelected) yield break;
        if (k > FIGURES - 2)
        {
            // The ending stops the figure routine once the reply is in, so it runs on its own.
            prizeSelected = true;
            StartRoutine(SelectPrize());
            yield break;
        }
        Zor_Debug.Log("PrizeSelected: " + prizeSelected);
        yield return RunOff();
        yield return RockShip();
        ResetFigure();
        k++;
        SpawnFigure();
    }



    /// <summary>
    /// Waits for Balls to light _litBall, which comes after the last ball and the prize label, so
    /// the three seconds begin with the prize in view. RunOff switches _litBall off again;
    /// otherwise the wait for the next figure would end at once.
    /// </summary>
    IEnumerator ChoiceWindow()
    {
        yield return Wait.Until(() => _litBall is { Enabled: true });
        if (k <= FIGURES - 2) _chooseBlink = StartRoutine(ChooseBlink());
        yield return Wait.Seconds(3f);
        // Balls loops until a prize is taken, so it has to be stopped here for a figure that is
        // let go.
        StopRoutine(_ballsRoutine);
        StopChooseBlink();
    }

    IEnumerator IconBlink(int index)
    {
        var wait = Wait.Seconds(0.2f);
        if (index >= _icons.Length) yield break;
        var icon = _icons[index];
        while (true)
        {
            icon.Enabled = true;
            yield return wait;
            // With Flashing.Reduced set the icon stays visible instead of blinking. The loop has
            // no end of its own; RunOff or SelectPrize stops it.
            icon.Enabled = Flashing.Reduced;
            yield return wait;
        }
    }

    /// <summary>
    /// Lights the balls 0.2 seconds apart, then shows the prize, then blinks _litBall. That last
    /// step is the signal ChoiceWindow waits for, so it must stay after the label.
    /// </summary>
    IEnumerator Balls(int figure)
    {
        var wait = Wait.Seconds(0.2f);
        foreach (var ball in _balls)
        {
            ball.Enabled = true;
            yield return wait;
        }
        if (_prizeLabel is not null)
        {
            _prizeLabel.Text = Odometer.FormatNumber(prizes[figure]);
            _prizeLabel.Enabled = true;
        }
        while (!prizeSelected)
        {
            if (_litBall is not null) _litBall.Enabled = true;
            yield return wait;
            if (_litBall is not null) _litBall.Enabled = Flashing.Reduced;
            yield return wait;
        }
    }

    /// <summary>
    /// The button shows and accepts presses while this runs. The loop does not end by itself:
    /// StopChooseBlink stops it and hides the button.
    /// </summary>
    IEnumerator ChooseBlink()
    {
        if (_chooseImage is not null) _chooseImage.Enabled = true;
        if (_chooseButton is not null) _chooseButton.Interactable = true;
        var wait = Wait.Seconds(0.2f);
        for (int step = 0; ; step++)
        {
            if (_chooseImage is not null) Images?.SetSprite(_chooseImage, Flashing.Lit(step) ? CHOOSE_LIGHT : CHOOSE);
            yield return wait;
        }
    }

    void StopChooseBlink()
    {
        StopRoutine(_chooseBlink);
        _chooseBlink = null;
        if (_chooseImage is not null) _chooseImage.Enabled = false;
        if (_chooseButton is not null) _chooseButton.Interactable = false;
    }

    /// <summary>
    /// Clears the prize display, marks the icon as gone and plays the escape in about 0.6 seconds.
    /// It uses k for the icon, so k may be raised after it and not before.
    /// </summary>
    IEnumerator RunOff()
    {
        if (_litBall is not null) _litBall.Enabled = false;
        if (_prizeLabel is not null) _prizeLabel.Enabled = false;
        foreach (var b in _balls) b.Enabled = false;
        // Stopped before the icon is set below, since a blink still running could hide it again.
        StopRoutine(_iconBlink);
        if (k < _icons.Length)
        {
            Images?.SetSprite(_icons[k], Kinds[spot[k]].iconPath + "-off");
            _icons[k].Enabled = true;
        }
        Audio?.PlaySound(AssetsPathLibrary.FX_SAQUEO_ME_PIRO);
        var t = _figureImg!.Transform;
        var frame = Wait.Seconds(0.1f);
        Escape("saqueo-escape-estela");
        yield return frame;
        t.LocalPosition = new Vector3(EscapePath[0], 0);
        Escape("escape-brakling-01");
        yield return frame;
        // Not awaited at once: the next sprite comes on halfway through this 0.2 second move, and
        // the wait for its end follows.
        var move = t.TweenLocalMove(new Vector3(EscapePath[1], 0), 0.2f);
        Escape("escape-brakling-02");
        yield return frame;
        Escape("escape-brakling-03");
        yield return move;
        Escape("escape-brakling-04");
        yield return t.TweenLocalMove(new Vector3(EscapePath[2], 0), 0.1f);
        // The move and the shrink run together for 0.1 seconds each, so waiting for the shrink
        // covers both.
        t.TweenLocalMove(new Vector3(EscapePath[3], 0), 0.1f);
        yield return t.TweenScale(new Vector3(0.2f, 0.2f, 1), 0.1f);
    }

    void Escape(string sprite)
    {
        if (_figureImg is null) return;
        Images?.SetSprite(_figureImg, sprite);
        _figureImg.SetNativeSize();
    }

    /// <summary>
    /// Four turns of 0.05 seconds, 0.2 in all; the last angle is 0 and leaves the ship level.
    /// </summary>
    IEnumerator RockShip()
    {
        if (_ship is null) yield break;
        foreach (var z in new[] { 7f, 1f, 6f, 0f })
            yield return _ship.TweenLocalRotate(new Vector3(0, 0, z), 0.05f);
    }

    /// <summary>
    /// Undoes what Figure and RunOff leave behind: the disabled animator, the shrunken scale and
    /// the place at the end of the path. The next Figure relies on it.
    /// </summary>
    void ResetFigure()
    {
        if (_figureAnimator is not null)
        {
            _figureAnimator.Enabled = true;
            _figureAnimator.Rebind();
        }
        if (_figureImg is null) return;
        _figureImg.Transform.LocalScale = Vector3.One;
        _figureImg.Transform.LocalPosition = ResetPosition;
        Zor_Debug.Log("Reset Brakling ...");
    }

    /// <summary>The choose button: takes the prize on display, once.</summary>
    public void CastSelectPrize()
    {
        // The flag is set before the routine starts, so a second press finds it set and starts
        // nothing.
        if (prizeSelected) return;
        prizeSelected = true;
        StartRoutine(SelectPrize());
    }

    /// <summary>
    /// The order matters: the server's reply is awaited before the game in process is cleared, the
    /// prize is counted before the closing animation, and the scene change comes last because it
    /// leaves this screen.
    /// </summary>
    IEnumerator SelectPrize()
    {
        if (_ended) yield break;
        _ended = true;
        prizeSelected = true;
        // k stays put from here on, because Figure leaves before its k++ once prizeSelected is
        // set.
        int taken = k;
        yield return SendToServer(taken, reveal: false);
        GameManager.Instance.gameStatus.DisableGameInProcess();

        for (int i = 0; i < _icons.Length; i++)
        {
            Images?.SetSprite(_icons[i], i == taken ? Kinds[spot[i]].iconPath : Kinds[spot[i]].iconPath + "-off");
            _icons[i].Enabled = true;
        }
        if (_smokeAnimator is not null) _smokeAnimator.Enabled = false;
        StopRoutine(_figure);
        StopRoutine(_iconBlink);
        StopChooseBlink();
        if (_as.Count > 0) _as[0].Stop();
        if (Audio is { } audio) yield return audio.PlaySound(AssetsPathLibrary.T_SAQUEO_FIN, true, 0);

        TakenFigure = taken;
        CountedPrize = prizes[taken];
        MinigamePlayer?.CountPlayed(Constants.LOOT_MINIGAME_ID, prizes[taken]);
        if (_minigameManager is not null && finalPrizeCanvas is not null)
            yield return _minigameManager.SumMinigamePrize(prizes[taken], secondCamera, finalPrizeCanvas);
        Engine.Scenes.Load("Main");
    }

    /// <summary>Asks for figure <paramref name="figure"/>'s prize (<paramref name="reveal"/>) or takes it.</summary>
    IEnumerator SendToServer(int figure, bool reveal)
    {
        var request = new PlayLootMinigameRequest
        {
            lines = 0,
            betsPerLine = 0,
            Payload = new LootPayLoad { playId = GameManager.Instance.gameStatus.slotPlayResult?.playId, turn = figure, reveal = reveal },
        };
        Zor_Debug.Log(ProtocolJson.Write(request));
        if (_buttonsManager is not null) yield return _buttonsManager.PlayLootMinigame(request);
    }

    // ---- keyboard and autoplay ----

    /// <summary>The autoplay's policy presses nothing: the fifth figure's prize is taken.</summary>
    public bool AutoplayStep(bool risk) => false;

    protected override void Update()
    {
        // Keys are ignored while the game plays itself and until FindLayout has found the button.
        if (MinigamePlayer is { PlaysItself: true } || _chooseButton is null) return;
        var input = Engine.Input;
        if (input.WasKeyPressed(KeyPress.SPACE) || input.WasKeyPressed(KeyPress.ENTER) || input.WasKeyPressed(KeyPress.Digit(1)))
            KeyPress.Click(_chooseButton);
    }
}
