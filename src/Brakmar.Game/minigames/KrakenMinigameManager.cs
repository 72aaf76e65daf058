/*
 * Runs one bonus game from its opening animation to the return to the Main scene, mostly as
 * routines that start or await each other. Start reads the dealt prizes, shuffles them over the
 * paytable, caches the scene objects and launches Opening, whose chain ends in DeployPaytable.
 * From there CastShieldsAnimation opens a pick, Pick closes it, Reveal fetches and shows the turn,
 * and AccumulatorStep opens the next pick or ends the game. SelectPrize and SkullEnding are the
 * two endings. The flags _canSelectShield, _revealing and _ended decide which touches count, and
 * _chosenShieldsCount drives both the requests and the end of the game.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Minigames;

/// <summary>
/// The Kraken minigame, on the scene's main camera. After the cinematic (the Kraken rises, grabs the crew and
/// throws them into the sea, their shields land on deck) the player picks up to three shields: each pick asks the
/// server to reveal its next turn, whatever shield is touched, while the shield turns over; a skull ends the game
/// with bonos, the collect button ends it with the coins gathered. The paytable shows the five prizes from the
/// start, in an order of its own. The layout is the one <c>KrakenScene</c> builds.
/// </summary>
public class KrakenMinigameManager : Component, IAutoplayStep
{
    /// <summary>
    /// Looked up at each use, and null when nobody plays automatically, so callers go through a
    /// null check.
    /// </summary>
    IMinigamePlayer? MinigamePlayer => ClientServices.Of(Engine).MinigamePlayer;

    /// <summary>
    /// Also the number of paytable slots: five prizes plus the skull's. The slot arrays and the
    /// shield arrays share this length but not their meaning, since shield 2 has nothing to do with
    /// slot 2.
    /// </summary>
    public const int SHIELDS_COUNT = 6;
    public const int SKULL_SLOT = 2;
    /// <summary>
    /// The four pictures of a shield on deck: standing, lit by the blink, already picked, and after
    /// the skull.
    /// </summary>
    public const string SHIELD = "kraken-escudo-1";
    public const string SHIELD_BLINK = "kraken-escudo-1-blink";
    public const string SHIELD_OFF = "kraken-escudo-1-off";
    public const string SHIELD_END = "kraken-escudo-1-fin";
    public const string COLLECT = "kraken-bt-recoger";
    public const string COLLECT_LIGHT = "kraken-bt-recoger-light";

    /// <summary>
    /// BuildScene dereferences _mainCanvas unchecked, so it must be set before Start runs. The
    /// other two may be null: without _canvasTop the marquee is bound to nothing, and without
    /// _finalPrizeCanvas the closing prize sum is skipped.
    /// </summary>
    internal Canvas? _mainCanvas, _canvasTop, _finalPrizeCanvas;
    internal Camera? _secondCamera;
    internal MinigameManager? _minigameManager;
    internal ParticlesManager _particlesManager = new();
    internal ButtonsManager? _buttonsManager;
    internal MarqueeManager? _marqueeManager;
    internal Label? _tmpBank, _tmpLoot, _tmpBonos;
    internal WoodPieceAnimation? _transitionAnimation;
    internal Dictionary<string, Sprite?> krakenMinigameSprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled in Awake; the first source, when there is one, carries the background loop.
    /// </summary>
    internal List<AudioSource> _as = [];
    internal Random rnd = new();

    /// <summary>The turns revealed so far, in pick order.</summary>
    internal KrakenTurn[] _turns = [];
    /// <summary>The five prizes the server dealt, lowest first: the paytable shows them.</summary>
    internal int[] _paytablePrizes = [];
    /// <summary>Which of <see cref="_paytablePrizes"/> each paytable slot shows (slot 2, the skull, shows none: −1).</summary>
    internal int[] _shuffledArray = [];
    internal int[] _shuffledPaytableArray = [];
    /// <summary>
    /// Marks the slots whose prize has been won, so that two equal prizes light two different
    /// slots.
    /// </summary>
    readonly bool[] _slotFlashed = new bool[SHIELDS_COUNT];

    /// <summary>
    /// One position for each of the 26 dance pictures, by the same index. The pictures differ in
    /// size and centre, so KrakenDance must set both together; adding a picture means adding a
    /// position.
    /// </summary>
    internal static readonly Vector3[] _krakenPositions =
    [
        new(0, 155, 0), new(-18.5f, 42.6f, 0), new(-40, 4.1f, 0), new(-53, 13.2f, 0), new(-38, -7, 0), new(1.57f, 13.9f, 0),
        new(40.5f, 33.3f, 0), new(93.1f, 67.2f, 0), new(46, 43.8f, 0), new(-23.5f, 20.9f, 0), new(-7.8f, 9.89f, 0), new(-18, 32.24f, 0),
        new(-80.4f, 37, 0), new(-91.1f, 5.2f, 0), new(1.9f, 115.2f, 0), new(-42.4f, 55.3f, 0), new(-35.9f, 8.6f, 0), new(50, -17.5f, 0),
        new(-30.5f, 45.6f, 0), new(9.68f, 59.2f, 0), new(17.1f, 65.8f, 0), new(88.59f, 14.5f, 0), new(24.5f, 1, 0), new(-60.95f, -7.8f, 0),
        new(-64.46f, 29.9f, 0), new(-79, 4.9f, 0),
    ];
    /// <summary>
    /// Landing points of the thrown shields, by shield index. ShieldKeyOrder is computed from them,
    /// and static fields initialise in textual order, so this array must stay declared above it.
    /// </summary>
    internal static readonly Vector3[] _shieldsData =
        [new(288, -152, 1), new(25.4f, -115, 1), new(-266, -138, 1), new(379, -408, 1), new(58.6f, -473, 1), new(-290.5f, -429, 1)];
    /// <summary>
    /// The X each shield stands at once it has landed; StandingStep swaps it in and keeps the Y of
    /// the fall. Reveal starts the turning shield from the same X.
    /// </summary>
    internal static readonly float[] _shieldsFallPosition = [236, -27, -319, 316, -2, -345];
    /// <summary>Shield indices in screen reading order (rows from the top, then left to right): the keys 1 to 6.</summary>
    public static readonly int[] ShieldKeyOrder = Enumerable.Range(0, SHIELDS_COUNT)
        .OrderBy(i => -MathF.Round(_shieldsData[i].Y / 200f)).ThenBy(i => _shieldsData[i].X).ToArray();
    internal static readonly Vector2 _charactersSqueezeShadow = new(-262.47f, -483.5f);

    /// <summary>
    /// Seconds between two blink changes. ShieldsBlink reads it once when it starts, so a change
    /// takes effect from the next pick phase.
    /// </summary>
    public float _shieldFlickerTime = 0.5f;
    /// <summary>
    /// Shields fully revealed so far. It grows only after a turn has been shown, so during a reveal
    /// it is also the index of the turn being revealed. SendToServer adds one for the shield in
    /// hand, which is why the endings without one lower it first.
    /// </summary>
    internal int _chosenShieldsCount;
    /// <summary>
    /// Coins gathered. It follows the counter on screen: AccumulatorStep raises it only when the
    /// odometer has finished.
    /// </summary>
    internal long _accumulatedValue;
    GameObject? _skullNote;

    /// <summary>
    /// The skull's ending in words: the coins it took (what the picks had gathered) and the bonos it leaves for them
    /// ("EL KRAKEN SE LLEVA 1.200 MONEDAS" / "Y TE DEJA 2 BONOS").
    /// </summary>
    public static string SkullNoteText(long taken, long bonos)
    {
        // With nothing gathered the first line drops the amount altogether. Only exactly 1 takes
        // the singular, so 0 reads as a plural too.
        string took = taken > 0 ? "EL KRAKEN SE LLEVA " + Odometer.GroupThousands(taken) + " MONEDAS" : "EL KRAKEN TE ATRAPA SIN MONEDAS";
        string left = bonos == 1 ? "Y TE DEJA 1 BONO" : "Y TE DEJA " + Odometer.GroupThousands(bonos) + " BONOS";
        return took + "\n" + left;
    }
    /// <summary>
    /// The prize of the latest revealed turn; 0 stands for the skull.
    /// </summary>
    internal long _chosenShieldValue;
    /// <summary>
    /// The first three flags are one-way signals between animation routines that run side by side.
    /// _canSelectShield opens and closes with every pick.
    /// </summary>
    internal bool _stopKrakenDance, _canThrowCharacters, _canAnimateShields, _shieldsBlinking, _canSelectShield;
    Routine? _shieldsBlink, _collectBlink;
    bool _blinkLit = true, _accumulatorDeployed, _ended, _revealing;
    // A shield touched while the previous one is still being revealed: it is revealed next, not lost.
    int _queuedPick = -1;

    // Scene objects, found by child index.
    Transform? _krakenContainer;
    /// <summary>
    /// Stay null when the scene lacks the picture; the animation steps then skip it.
    /// </summary>
    Image? _kraken, _tentacle, _fallingCharacters, _shadow, _characters;
    readonly GameObject?[] _shields = new GameObject?[SHIELDS_COUNT];
    readonly Image?[] _shieldImages = new Image?[SHIELDS_COUNT];
    readonly Button?[] _shieldButtons = new Button?[SHIELDS_COUNT];
    Transform? _accumulator, _paytable, _maxShieldsSign, _selectedShield;
    Label? _accumulatedLabel, _bonosLabel, _bonosCaption, _selectedValue;
    Button? _collectButton;
    Image? _collectImage, _selectedImage, _selectedSkull, _whiteBackground;
    readonly GameObject?[] _slots = new GameObject?[SHIELDS_COUNT];
    readonly Label?[] _slotOff = new Label?[SHIELDS_COUNT];
    readonly Label?[] _slotOn = new Label?[SHIELDS_COUNT];

    /// <summary>The shields in screen reading order (the keys 1 to 6).</summary>
    internal Button?[] KeyOrder { get; private set; } = [];
    /// <summary>The final prize counted by the client, once the game has ended (tests and the autoplay read it).</summary>
    public long? CountedPrize { get; private set; }
    /// <summary>The pick phase is on: a touched shield is revealed.</summary>
    public bool CanSelectShield => _canSelectShield;

    protected override void Awake() => _as = GameObject.GetComponents<AudioSource>().ToList();

    /// <summary>
    /// The order matters: the generator and the dealt prizes must be in place before Shuffle, and
    /// the shuffle, sprites and scene objects before Opening, which writes the slots and swaps
    /// pictures.
    /// </summary>
    protected override void Start()
    {
        rnd = ClientServices.Of(Engine).KrakenRandom();
        _minigameManager = _finalPrizeCanvas?.GetComponent<MinigameManager>();
        _buttonsManager = Engine.MainCamera?.GetComponent<ButtonsManager>();
        _transitionAnimation = Engine.FindObjectOfType<WoodPieceAnimation>(includeInactive: true);
        ReadTurns();
        for (int i = 0; i < _paytablePrizes.Length; i++) Zor_Debug.Log("Prize [" + i + "]: " + _paytablePrizes[i]);
        if (Engine.FindObjectOfType<GameResourcesDatabase>(includeInactive: true) is { } db) krakenMinigameSprites = db.krakenMinigameSprites;
        Shuffle();
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_KRAKEN_INTRO);
        BuildTopBar();
        BuildScene();
        StartRoutine(Opening());
    }

    /// <summary>
    /// The minigame's own dictionary wins, even when it holds null for the name; the image manager
    /// is asked only for names missing from it.
    /// </summary>
    internal Sprite? GetSprite(string name) =>
        krakenMinigameSprites.TryGetValue(name, out var s) ? s : GameManager.Instance.imageManager?.GetSpriteByName(name);

    /// <summary>
    /// Pictures of one animation differ in size, so frame changes pass nativeSize to refit the
    /// rectangle. An unknown name clears the sprite instead of keeping the previous one.
    /// </summary>
    void SetSprite(Image? image, string name, bool nativeSize = false)
    {
        if (image is null) return;
        image.Sprite = GetSprite(name);
        if (nativeSize) image.SetNativeSize();
    }

    static AudioManager? Audio => AudioManager.Instance;

    AudioSource? Loop => _as.Count > 0 ? _as[0] : null;

    // ---- set-up ----

    void ReadTurns()
    {
        // Called at the start and again after each reveal, when the reply may have added a turn.
        // Missing data gives empty arrays, which read as no turns yet. _shuffledArray holds
        // indices into the paytable, so the prizes must keep their order between replies, or the
        // slots would change value in mid-game.
        var play = GameManager.Instance.gameStatus.slotPlayResult?.minigame?.playKraken;
        _turns = play?.turns ?? [];
        _paytablePrizes = play?.paytable ?? [];
    }

    /// <summary>
    /// Sorts the prize indices by random keys and deals them to the slots, stepping over the
    /// skull's. An order of 3, 0, 4, 1, 2 gives the slots 3, 0, −1, 4, 1, 2. With fewer than five
    /// prizes the last slots get −1 as well.
    /// </summary>
    void Shuffle()
    {
        // Slot i shows prize _shuffledArray[i]; the skull keeps slot 2.
        var order = Enumerable.Range(0, _paytablePrizes.Length).Select(i => (i, key: rnd.Next())).OrderBy(p => p.key).Select(p => p.i).ToList();
        _shuffledArray = new int[SHIELDS_COUNT];
        for (int slot = 0, next = 0; slot < SHIELDS_COUNT; slot++)
            _shuffledArray[slot] = slot == SKULL_SLOT || next >= order.Count ? -1 : order[next++];
        _shuffledPaytableArray = (int[])_shuffledArray.Clone();
        for (int i = 0; i < SHIELDS_COUNT; i++)
            Zor_Debug.Log("ShuffledArray [" + i + "]: " + _shuffledArray[i] + " ---- " + SlotPrize(i));
    }

    /// <summary>
    /// Gives 0 for a slot without a prize. The range check also covers a paytable that came back
    /// shorter than the one shuffled.
    /// </summary>
    long SlotPrize(int slot) => _shuffledArray[slot] is var p && p >= 0 && p < _paytablePrizes.Length ? _paytablePrizes[p] : 0;

    /// <summary>The paytable slot of a revealed prize: the first not yet flashed that shows it.</summary>
    int SlotOf(long prize)
    {
        // The check for −1 keeps a slot without a prize from matching a value of 0. If 500 was
        // dealt to slots 1 and 4, the first 500 revealed takes slot 1 and the second slot 4; a
        // third finds none and gives −1.
        for (int i = 0; i < SHIELDS_COUNT; i++)
            if (i != SKULL_SLOT && !_slotFlashed[i] && _shuffledArray[i] >= 0 && SlotPrize(i) == prize) return i;
        return -1;
    }

    /// <summary>
    /// Out of range also gives 0, the same value as the skull, so a caller must first make sure the
    /// turn exists, as Reveal does.
    /// </summary>
    long PrizeOf(int turn) => turn >= 0 && turn < _turns.Length ? _turns[turn].chosen : 0;

    void BuildTopBar()
    {
        var marquee = MarqueeParts.Bind(_canvasTop?.Transform is { ChildCount: > 1 } top ? top.GetChild(1) : null);
        (_marqueeManager, _tmpBank, _tmpLoot, _tmpBonos) = (marquee.Manager, marquee.Bank, marquee.Loot, marquee.Bonos);
    }

    /// <summary>
    /// Caches everything by fixed child index, so the order of the canvas's children is a contract
    /// with the scene's builder. It must run before the cinematic, because Grab moves the tentacle
    /// to the end and shifts the indices behind it.
    /// </summary>
    void BuildScene()
    {
        var c = _mainCanvas!.Transform;
        _krakenContainer = c.GetChild(1);
        _kraken = _krakenContainer.ChildComponent<Image>(0);
        _tentacle = c.ChildComponent<Image>(2);
        _fallingCharacters = c.ChildComponent<Image>(3);
        _shadow = c.ChildComponent<Image>(5);
        _characters = c.ChildComponent<Image>(6);
        var shields = c.GetChild(7);
        for (int i = 0; i < SHIELDS_COUNT && i < shields.ChildCount; i++)
        {
            var s = shields.GetChild(i);
            _shields[i] = s.GameObject;
            _shieldImages[i] = s.GetComponent<Image>();
            _shieldButtons[i] = s.GetComponent<Button>();
            // All shields share one listener without an argument; SelectShield works out which one
            // was touched.
            _shieldButtons[i]?.OnClick.AddListener(SelectShield);
        }
        _accumulator = c.GetChild(8);
        _accumulatedLabel = _accumulator.ChildComponent<Label>(1);
        _bonosLabel = _accumulator.GetChild(0).ChildComponent<Label>(0);
        _bonosCaption = _accumulator.GetChild(0).ChildComponent<Label>(1);
        _collectButton = _accumulator.ChildComponent<Button>(2);
        _collectImage = _accumulator.ChildComponent<Image>(2);
        _collectButton?.OnClick.AddListener(CastSelectPrizeBtn);
        _paytable = c.GetChild(9);
        for (int i = 0; i < SHIELDS_COUNT && i < _paytable.ChildCount; i++)
        {
            var slot = _paytable.GetChild(i);
            _slots[i] = slot.GameObject;
            // The skull's slot is a picture without value labels, so its entries stay null and
            // ShowSlot switches the image instead.
            if (i == SKULL_SLOT) continue;
            _slotOff[i] = slot.ChildComponent<Label>(0);
            _slotOn[i] = slot.ChildComponent<Label>(1);
        }
        _maxShieldsSign = c.GetChild(10);
        _selectedShield = c.GetChild(11);
        _selectedImage = _selectedShield.GetComponent<Image>();
        _selectedValue = _selectedShield.ChildComponent<Label>(0);
        _selectedSkull = _selectedShield.ChildComponent<Image>(2);
        _whiteBackground = c.ChildComponent<Image>(12);
        // Optional: a canvas with fewer than 14 children has no note, and the skull's ending
        // leaves it out.
        _skullNote = c.ChildCount > 13 ? c.GetChild(13).GameObject : null;
        // With the landing points above, the order is 2, 1, 0, 5, 4, 3: key 1 presses the left
        // shield of the upper row, which has index 2.
        KeyOrder = ShieldKeyOrder.Select(i => _shieldButtons[i]).ToArray();
    }

    // ---- the opening cinematic ----

    IEnumerator Opening()
    {
        // The wooden transition covers the scene until it has finished; without one the cinematic
        // begins at once.
        if (_transitionAnimation is not null)
        {
            var wood = _transitionAnimation;
            yield return Wait.Until(() => wood.finished);
        }
        var slotWait = Wait.Seconds(0.15f);
        for (int i = 0; i < SHIELDS_COUNT; i++)
        {
            if (i != SKULL_SLOT) WriteSlot(i, SlotPrize(i));
            yield return slotWait;
        }
        yield return Wait.Seconds(1f);

        Zor_Debug.Log("Kraken minigame begins...");
        // Runs beside the rest of the cinematic and outlives this routine; _stopKrakenDance ends
        // it.
        StartRoutine(KrakenDance());
        Zor_Debug.Log("Kraken stats showing up... ");
        // The rise is not awaited itself; the wait below lasts the same 2.5 seconds, and both must
        // change together.
        _krakenContainer!.TweenLocalMoveY(0f, 2.5f).OnComplete(() => Zor_Debug.Log("The Kraken has shown up!"));
        yield return Wait.Seconds(2.5f);

        // Started beside Grab: both wait 0.1 seconds first, so the shadow changes shape as the
        // tentacle closes on the crew.
        StartRoutine(ShadowStep());
        yield return Grab();

        Zor_Debug.Log("Kraken squeezes the characters...");
        StartRoutine(Squeeze());
        // Squeeze runs as a routine of its own and raises this flag at its very end, about 2.25
        // seconds later when the characters and the shadow are present.
        yield return Wait.Until(() => _canThrowCharacters);

        Zor_Debug.Log("Kraken throws the characters...");
        SetSprite(_characters, "kraken-cogidos-lanzamiento");
        _shadow?.Transform.TweenLocalMoveX(-1400f, 0.5f);
        if (_characters is not null) yield return _characters.Transform.TweenLocalMoveY(1400f, 0.15f);
        yield return AfterThrow();
    }

    /// <summary>
    /// Both labels carry the same text, as FlashSlot shows the value by switching between the lit
    /// and the unlit one.
    /// </summary>
    void WriteSlot(int slot, long prize)
    {
        var text = Odometer.MoneyToString(prize, 0);
        if (_slotOff[slot] is { } off) off.Text = text;
        if (_slotOn[slot] is { } on) on.Text = text;
    }

    IEnumerator ShadowStep()
    {
        yield return Wait.Seconds(0.1f);
        Zor_Debug.Log("Setting grabbed characters shadow...");
        if (_shadow is null) yield break;
        SetSprite(_shadow, "kraken-cogidos-sombra", nativeSize: true);
        _shadow.Transform.LocalPosition = new Vector3(_charactersSqueezeShadow, 0);
    }

    IEnumerator Grab()
    {
        Zor_Debug.Log("Kraken raises his tentacle...");
        if (_tentacle is not null) _tentacle.Enabled = true;
        yield return Wait.Seconds(0.1f);
        Zor_Debug.Log("Kraken grabs the characters...");
        for (int i = 0; i < SHIELDS_COUNT; i++) ShowSlot(i, false);
        if (_paytable?.GetComponent<Image>() is { } table) table.Enabled = false;
        if (_tentacle is not null)
        {
            _tentacle.Transform.LocalPosition = new Vector3(-265.2f, 87.6f, 0);
            // Brings the tentacle in front of its siblings. This renumbers the canvas's children,
            // so from here on only the cached references may be used.
            _tentacle.Transform.SetAsLastSibling();
            SetSprite(_tentacle, "kraken-tentaculo-cogiendo");
        }
        yield return Wait.Seconds(0.1f);
        if (_tentacle is not null) _tentacle.Enabled = false;
        SetSprite(_characters, "kraken-cogidos-01");
        // Parks the emptied paytable out of the way at Y 1000, from where DeployPaytable lowers it
        // to 667.5.
        if (_paytable is not null) _paytable.LocalPosition = new Vector3(0, 1000, 0);
    }

    /// <summary>
    /// Showing turns on only the lit label, while hiding turns off both. The unlit one comes back
    /// through FlashSlot, so a lit value is one not yet won in this session.
    /// </summary>
    void ShowSlot(int i, bool show)
    {
        if (_slots[i] is not { } slot) return;
        if (i == SKULL_SLOT)
        {
            if (slot.GetComponent<Image>() is { } img) img.Enabled = show;
            return;
        }
        if (_slotOn[i] is { } on) on.Enabled = show;
        if (!show && _slotOff[i] is { } off) off.Enabled = false;
    }

    /// <summary>
    /// The crew and their shadow are scaled together. Each pair of tweens has the same length, so
    /// awaiting the last one is enough for both.
    /// </summary>
    IEnumerator Squeeze()
    {
        Zor_Debug.Log("Kraken starts squeezing the characters...");
        var parts = new[] { _characters?.Transform, _shadow?.Transform }.OfType<Transform>().ToArray();
        Tween? last = null;
        foreach (var p in parts) last = p.TweenScale(1.4f, 1f);
        if (last is not null) yield return last;
        foreach (var p in parts) last = p.TweenScale(new Vector3(1.35f, 1.4f, 1f), 0.25f);
        if (last is not null) yield return last;
        foreach (var p in parts) last = p.TweenScale(new Vector3(1.4f, 1.4f, 1f), 0.25f);
        if (last is not null) yield return last;
        foreach (var p in parts) last = p.TweenScale(1f, 0.25f);
        if (last is not null) yield return last;
        if (_characters is not null) yield return _characters.Transform.TweenLocalMoveY(-40f, 0.5f);
        _canThrowCharacters = true;
    }

    IEnumerator AfterThrow()
    {
        foreach (var img in new[] { _characters, _shadow })
        {
            if (img is null) continue;
            img.Enabled = false;
            img.GameObject.SetActive(false);
        }
        Zor_Debug.Log("Kraken starts hidding... ");
        // The sinking goes on under the splash and the shield throw. The flag is raised only when
        // it is over, so the Kraken keeps dancing while still in view.
        _krakenContainer!.TweenLocalMoveY(-500f, 2.5f).OnComplete(() => _stopKrakenDance = true);
        yield return Wait.Seconds(0.25f);
        if (_fallingCharacters is not null)
        {
            _fallingCharacters.Enabled = true;
            yield return _fallingCharacters.Transform.TweenLocalMoveY(125f, 0.5f);
            var frame = Wait.Seconds(0.1f);
            for (int i = 1; i <= 6; i++)
            {
                SetSprite(_fallingCharacters, "kraken-salp" + i, nativeSize: true);
                yield return frame;
            }
            _fallingCharacters.Enabled = false;
            _fallingCharacters.GameObject.SetActive(false);
        }
        yield return ThrowShields();
    }

    IEnumerator ThrowShields()
    {
        for (int i = 0; i < SHIELDS_COUNT; i++)
        {
            if (_shields[i] is not { } shield) continue;
            // The callback runs after the loop has ended, when i itself would already be 6, so
            // each one needs its own copy.
            int index = i;
            if (_shieldImages[i] is { } img)
            {
                img.Enabled = true;
                SetSprite(img, "kraken-escudo-caida-1", nativeSize: true);
            }
            shield.Transform.TweenLocalMove(_shieldsData[i], 0.35f).OnComplete(() => StandingStep(index));
        }
        // Must stay shorter than the 0.35 second fall: the second falling picture set below would
        // otherwise replace the standing one that StandingStep puts on at landing.
        yield return Wait.Seconds(0.25f);
        for (int i = 0; i < SHIELDS_COUNT; i++) SetSprite(_shieldImages[i], "kraken-escudo-caida-2", nativeSize: true);
        // Raised 0.1 seconds after the first landing; all the shields start together with equal
        // falls, so the others are down by then too.
        yield return Wait.Until(() => _canAnimateShields);
        DeployPaytable();
    }

    /// <summary>
    /// Runs when a shield lands. The button becomes interactable here, well before the pick phase;
    /// a touch in between is dropped, because _canSelectShield and _revealing are both still false.
    /// </summary>
    void StandingStep(int i)
    {
        if (_shields[i] is { } shield)
        {
            var p = shield.Transform.LocalPosition;
            shield.Transform.LocalPosition = new Vector3(_shieldsFallPosition[i], p.Y, 1);
        }
        SetSprite(_shieldImages[i], SHIELD, nativeSize: true);
        if (_shieldButtons[i] is { } b) b.Interactable = true;
        Invoke(() => _canAnimateShields = true, 0.1f);
    }

    void DeployPaytable()
    {
        for (int i = 0; i < SHIELDS_COUNT; i++) if (i != SKULL_SLOT) WriteSlot(i, SlotPrize(i));
        if (_paytable is null) return;
        if (_paytable.GetComponent<Image>() is { } bg) bg.Enabled = true;
        if (_paytable.GetComponent<GridLayout>() is { } grid) grid.Enabled = true;
        for (int i = 0; i < SHIELDS_COUNT; i++)
        {
            if (i == SKULL_SLOT)
            {
                ShowSlot(i, true);
                if (_slots[i] is { } skull) skull.Transform.LocalScale = Vector3.One;
                continue;
            }
            ShowSlot(i, true);
            if (_slotOn[i] is { } on) on.FontSize = 60;
            if (_slotOff[i] is { } off) off.FontSize = 60;
        }
        // The pick phase starts only when the board has come down, so no prize can flash on a
        // paytable still moving. Turns already present at this point mean a restored game.
        _paytable.TweenLocalMoveY(667.5f, 1f).OnComplete(() =>
        {
            _maxShieldsSign?.TweenScale(1f, 0.25f);
            if (_turns.Length > 0) StartRoutine(Resume());
            else CastShieldsAnimation();
        });
    }

    /// <summary>A game restored after a restart: the shields the server already revealed stand picked, their prizes
    /// gathered, and the game goes on from there (or ends, if the skull or the third prize was among them).</summary>
    IEnumerator Resume()
    {
        // Turns are laid on the shields in key order, whichever were touched before: two turns
        // switch off shields 2 and 1, the ones under keys 1 and 2.
        int n = _turns.Length;
        bool skull = false;
        for (int i = 0; i < n; i++)
        {
            int shield = ShieldKeyOrder[i];
            if (_shieldButtons[shield] is { } b) b.Interactable = false;
            SetSprite(_shieldImages[shield], SHIELD_OFF, nativeSize: true);
            // A turn worth 0 is the skull; nothing after it may be counted.
            if (_turns[i].chosen == 0) { skull = true; break; }
            _accumulatedValue += _turns[i].chosen;
            // Marked without a flash, so that an equal prize revealed later lights the other slot.
            if (SlotOf(_turns[i].chosen) is var slot and >= 0) _slotFlashed[slot] = true;
        }
        _chosenShieldsCount = n;
        // Tells AccumulatorStep and SkullEnding that the panel is already in view and needs no
        // second entrance.
        _accumulatorDeployed = true;
        yield return _accumulator!.TweenLocalMoveY(-800f, 0.5f);
        if (_accumulatedLabel is not null) _accumulatedLabel.Text = Odometer.GroupThousands(_accumulatedValue);
        if (skull)
        {
            // Leaves the skull's own shield out, as in a live reveal, since SendToServer adds it
            // back: with two turns the count becomes 1 and the request carries two. The
            // three-prize case needs no such step here because SelectPrize lowers the count
            // itself.
            _chosenShieldsCount = n - 1;
            yield return SendToServer();
            yield return SkullEnding();
        }
        else if (n >= 3) yield return SelectPrize();
        else CastShieldsAnimation();
    }

    IEnumerator KrakenDance()
    {
        // One pass takes 26 frames of 0.1 seconds, and the stop flag is looked at only between
        // passes, so the Kraken may be switched off up to about 2.6 seconds after it has sunk.
        var frame = Wait.Seconds(0.1f);
        while (true)
        {
            for (int i = 0; i < _krakenPositions.Length; i++)
            {
                var name = "kraken-pulpo_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
                var sprite = GetSprite(name);
                if (sprite is null) PlatformLog.Info("NO SPRITE!! Buscaba a: kraken-pulpo_0" + i);
                if (_kraken is not null)
                {
                    _kraken.Sprite = sprite;
                    _kraken.Transform.LocalPosition = _krakenPositions[i];
                    _kraken.SetNativeSize();
                }
                yield return frame;
            }
            if (_stopKrakenDance)
            {
                _kraken?.GameObject.SetActive(false);
                yield break;
            }
        }
    }

    // ---- the pick phase ----

    void CastShieldsAnimation()
    {
        // Opens a pick. A queued shield is played at once, before the blinks start, so the collect
        // button stays disabled between the two reveals.
        _canSelectShield = true;
        _revealing = false;
        if (_queuedPick >= 0 && !_ended)
        {
            int queued = _queuedPick;
            // Cleared before Pick, or the same shield would be played again after its own reveal.
            _queuedPick = -1;
            Pick(queued);
            return;
        }
        Zor_Debug.Log("Initiating shields animation... ");
        // This method runs again for every pick, so the loop is started only when silent;
        // otherwise the music would restart each time.
        if (Loop is { IsPlaying: false } loop) Audio?.PlayAudioInLoop(loop, AssetsPathLibrary.T_KRAKEN_LOOP);
        _shieldsBlink = StartRoutine(ShieldsBlink());
        _collectBlink = StartRoutine(CollectBlink());
    }

    IEnumerator ShieldsBlink()
    {
        _shieldsBlinking = true;
        var wait = Wait.Seconds(_shieldFlickerTime);
        while (true)
        {
            // Only interactable shields blink, which leaves the picked ones with their
            // switched-off picture.
            for (int i = 0; i < SHIELDS_COUNT; i++)
                if (_shieldButtons[i] is { Interactable: true }) SetSprite(_shieldImages[i], _blinkLit ? SHIELD_BLINK : SHIELD, nativeSize: true);
            // With reduced flashing the value settles on true and the shields stay lit. Being a
            // field, it carries the blink's phase over from one pick to the next.
            _blinkLit = !_blinkLit || Flashing.Reduced;
            yield return wait;
        }
    }

    /// <summary>
    /// Also what makes the collect button usable: it is enabled here and disabled by
    /// StopCollectBlink, so collecting is possible only while a pick is open.
    /// </summary>
    IEnumerator CollectBlink()
    {
        if (_collectImage is not null) _collectImage.Enabled = true;
        if (_collectButton is not null) _collectButton.Interactable = true;
        Zor_Debug.Log("Enable Game btn");
        var wait = Wait.Seconds(0.4f);
        for (int step = 0; ; step++)
        {
            SetSprite(_collectImage, Flashing.Lit(step) ? COLLECT_LIGHT : COLLECT);
            yield return wait;
        }
    }

    void StopCollectBlink()
    {
        Zor_Debug.Log("Stopping collect button blink");
        StopRoutine(_collectBlink);
        _collectBlink = null;
        SetSprite(_collectImage, COLLECT);
        if (_collectButton is not null) _collectButton.Interactable = false;
    }

    /// <summary>
    /// Puts the standing picture back on the shields still in play, since the blink may have
    /// stopped on the lit one.
    /// </summary>
    void StopShieldsBlink()
    {
        Zor_Debug.Log("Stopping shields blink");
        StopRoutine(_shieldsBlink);
        _shieldsBlink = null;
        _shieldsBlinking = false;
        for (int i = 0; i < SHIELDS_COUNT; i++)
            if (_shieldButtons[i] is { Interactable: true }) SetSprite(_shieldImages[i], SHIELD, nativeSize: true);
    }

    /// <summary>A shield was touched: the next turn of the server's list is revealed.</summary>
    public void SelectShield()
    {
        Zor_Debug.Log("SELECTING SHIELD !!");
        // All shields share this listener, so the UI's selected object tells them apart, and its
        // name must end in the shield's number: a final 3 gives index 2. An empty name, or an
        // ending outside 1 to 6, is ignored.
        var name = Engine.Ui.SelectedObject?.Name ?? "";
        int index = name.Length > 0 ? name[^1] - '1' : -1;
        if (index is < 0 or >= SHIELDS_COUNT) return; // not a shield after all
        if (!_canSelectShield)
        {
            // Holds a single shield, the first touched during a reveal: if 3 and then 4 are
            // touched, 3 is kept and 4 dropped. One queued during the last reveal is never played,
            // as the game then ends without reopening the pick.
            if (_revealing && !_ended && _queuedPick < 0 && _shieldButtons[index] is { Interactable: true })
            {
                Zor_Debug.Log("Shield " + index + " waits for the reveal in progress");
                _queuedPick = index;
            }
            return;
        }
        Pick(index);
    }

    /// <summary>
    /// Closes the pick before anything else, so a second touch in the same frame is queued instead
    /// of starting another reveal.
    /// </summary>
    void Pick(int index)
    {
        _canSelectShield = false;
        _revealing = true;
        StopCollectBlink();
        StopShieldsBlink();
        Zor_Debug.Log("Pressed shield number ... " + index);
        Audio?.PlaySound(AssetsPathLibrary.FX_KRAKEN_REVEAL_SHIELD);
        // Has to follow StopShieldsBlink, which resets every interactable shield to its standing
        // picture and would wipe out the switched-off one set here.
        if (_shieldButtons[index] is { } b) b.Interactable = false;
        SetSprite(_shieldImages[index], SHIELD_OFF, nativeSize: true);
        StartRoutine(Reveal(index));
    }

    IEnumerator Reveal(int index)
    {
        // The server reveals the next turn while the shield turns over; the turn waits for its reply.
        int n = _chosenShieldsCount;
        // Not awaited yet, so the reply's delay is hidden behind the animation. The count is still
        // n, so the request carries n + 1 shields, one for the first pick.
        var asked = StartRoutine(SendToServer(reveal: true));
        var shieldPos = _shields[index]!.Transform.LocalPosition;
        _selectedShield!.LocalPosition = new Vector3(_shieldsFallPosition[index], shieldPos.Y, 0);
        _selectedShield.LocalScale = Vector3.One;
        if (_selectedValue is not null) _selectedValue.Text = "";
        if (_selectedSkull is not null) _selectedSkull.Enabled = false;
        var move = _selectedShield.TweenLocalMove(new Vector3(0, 245, 1), 0.44f);
        SetSprite(_selectedImage, "kraken-escudo-giro-01", nativeSize: true);
        if (_selectedImage is not null) _selectedImage.Enabled = true;
        var frame = Wait.Seconds(0.04f);
        for (int f = 1; f <= 10; f++)
        {
            SetSprite(_selectedImage, "kraken-escudo-giro-" + f.ToString("00", System.Globalization.CultureInfo.InvariantCulture), nativeSize: true);
            yield return frame;
        }
        SetSprite(_selectedImage, "kraken-escudo-giro-11", nativeSize: true);
        // Joins the three things running at once: ten frames of 0.04 seconds, a move of 0.44 and
        // the request. The turn is read only when the slowest is done.
        if (!move.IsCompleted) yield return move;
        if (asked.IsRunning) yield return asked;
        ReadTurns();
        // A refused reveal leaves its popup up and the game where it was.
        if (n >= _turns.Length) yield break;

        _chosenShieldValue = PrizeOf(n);
        // May be −1 when no free slot shows the prize; FlashSlot then does nothing and the prize
        // is still added.
        int slot = _chosenShieldValue != 0 ? SlotOf(_chosenShieldValue) : SKULL_SLOT;
        if (slot >= 0) _slotFlashed[slot] = true;
        Zor_Debug.Log("Shuffled Index: " + slot);
        if (_chosenShieldValue != 0)
        {
            if (_selectedValue is not null) _selectedValue.Text = Odometer.MoneyToString(_chosenShieldValue, 0);
            Audio?.PlaySound(AssetsPathLibrary.FX_KRAKEN_REVEAL_PRIZE);
            yield return FlashSlot(slot);
            // AccumulatorStep spends about a second on its first wait before it reads the count,
            // so it sees the increment below: the third prize makes it 3 and ends the game.
            StartRoutine(AccumulatorStep());
            _chosenShieldsCount++;
        }
        else
        {
            if (_selectedSkull is not null)
            {
                _selectedSkull.Transform.LocalPosition = new Vector3(0, -5, 0);
                _selectedSkull.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
                _selectedSkull.Enabled = true;
            }
            // Closes the game on the server before the count grows: a skull on the second pick
            // finds the count at 1 and sends two shields. SkullEnding reads the bonus from the
            // play result, so it starts only after this request.
            yield return SendToServer();
            StartRoutine(SkullEnding());
            _chosenShieldsCount++;
        }
    }

    /// <summary>
    /// Five flashes of a quarter second each. The last leaves the unlit label showing, which marks
    /// the prize as won.
    /// </summary>
    IEnumerator FlashSlot(int slot)
    {
        if (slot < 0 || slot >= SHIELDS_COUNT || slot == SKULL_SLOT) yield break;
        var on = _slotOn[slot];
        var off = _slotOff[slot];
        var half = Wait.Seconds(0.125f);
        for (int k = 0; k < 5; k++)
        {
            if (on is not null) on.Enabled = true;
            if (off is not null) off.Enabled = false;
            yield return half;
            // With reduced flashing the value stays lit for the first four rounds and goes dark
            // once, in the same total time.
            if (Flashing.Reduced && k < 4) { yield return half; continue; }
            if (on is not null) on.Enabled = false;
            if (off is not null) off.Enabled = true;
            yield return half;
        }
    }

    IEnumerator AccumulatorStep()
    {
        // The panel slides in for the first prize only; later ones wait the same second, so every
        // pick keeps the same pace.
        if (!_accumulatorDeployed)
        {
            _accumulatorDeployed = true;
            yield return _accumulator!.TweenLocalMoveY(-800f, 1f);
        }
        else yield return Wait.Seconds(1f);
        long to = _accumulatedValue + _chosenShieldValue;
        if (_accumulatedLabel is not null)
            yield return Odometer.OdometerItSelf(_accumulatedLabel, _accumulatedValue, to, 0f, GameManager.Instance.gameStatus.Bet * 4L, true);
        if (_selectedImage is not null) _selectedImage.Enabled = false;
        if (_selectedValue is not null) _selectedValue.Text = "";
        _accumulatedValue = to;
        // The count already includes this shield: after 1 or 2 the next pick opens, after 3 the
        // prize is paid out.
        if (_chosenShieldsCount > 2)
        {
            StopShieldsAnimation();
            yield return SelectPrize();
        }
        else
        {
            _canSelectShield = true;
            CastShieldsAnimation();
        }
    }

    public void StopShieldsAnimation()
    {
        StopShieldsBlink();
        StopCollectBlink();
    }

    /// <summary>The collect button: ends the game with the coins gathered.</summary>
    public void CastSelectPrizeBtn() => StartRoutine(SelectPrizeBtn());

    public IEnumerator SelectPrizeBtn()
    {
        // Stops a repeated press before it touches the animations; SelectPrize checks again for
        // its other callers.
        if (_ended) yield break;
        _canSelectShield = false;
        StopShieldsAnimation();
        yield return SelectPrize();
    }

    IEnumerator SelectPrize()
    {
        if (_ended) yield break;
        // Set before the first yield, so of several calls, such as two quick presses, only one
        // gets to pay out and load the scene.
        _ended = true;
        Loop?.Stop();
        Audio?.PlaySound(AssetsPathLibrary.T_KRAKEN_LOOP_END);
        // No shield is in hand here, so this cancels the one SendToServer adds: collecting after
        // two shields goes 2, 1 and sends two. Collecting with none goes to −1 and sends an empty
        // list.
        _chosenShieldsCount--;
        yield return SendToServer();
        CountedPrize = _accumulatedValue;
        MinigamePlayer?.CountPlayed(Constants.KRAKEN_MINIGAME_ID, _accumulatedValue);
        if (_minigameManager is not null && _finalPrizeCanvas is not null)
            yield return _minigameManager.SumMinigamePrize(_accumulatedValue, _secondCamera, _finalPrizeCanvas);
        Engine.Scenes.Load("Main");
    }

    /// <summary>Asks for the next shield (<paramref name="reveal"/>) or ends the game; <c>chosen</c> counts the shields
    /// picked, this one included.</summary>
    IEnumerator SendToServer(bool reveal = false)
    {
        // The number of picks travels as the length of the chosen array, whose entries are left at
        // 0. A call without reveal ends the game, so only that one clears the game in process;
        // after a reveal it stays open. Without a buttons manager nothing is sent and the flow
        // simply goes on.
        Zor_Debug.Log("ChosenShields: " + (_chosenShieldsCount + 1));
        var request = new PlayKrakenMinigameRequest
        {
            lines = 0,
            betsPerLine = 0,
            Payload = new KrakenPayLoad
            {
                playId = GameManager.Instance.gameStatus.slotPlayResult?.playId,
                chosen = new int[Math.Max(0, _chosenShieldsCount + 1)],
                reveal = reveal,
            },
        };
        if (_buttonsManager is not null) yield return _buttonsManager.PlayKrakenMinigame(request);
        if (!reveal) GameManager.Instance.gameStatus.DisableGameInProcess();
    }

    // ---- the skull ----

    IEnumerator SkullEnding()
    {
        // Set at once, so that no collect or queued shield can start a second ending during the
        // animation.
        _ended = true;
        yield return Wait.Seconds(1f);
        Loop?.Stop();
        Audio?.PlaySound(AssetsPathLibrary.FX_KRAKEN_DIES);
        if (_whiteBackground is not null)
        {
            _whiteBackground.Color = _whiteBackground.Color with { A = 0 };
            _whiteBackground.Enabled = true;
            _whiteBackground.GameObject.SetActive(true);
        }
        // The frame time is sampled once and held to at least 1/120 second, so a zero or tiny
        // value cannot produce a runaway repeat.
        float frame = MathF.Max(Engine.Time.DeltaTime, 1f / 120f);
        var flash = InvokeRepeating(CastWhiteOpacity, 0f, frame);
        yield return _selectedShield!.TweenScale(new Vector3(20, 20, 20), 1f);
        StopRoutine(flash);
        // Nothing yields from here until the skull note is up, so the white cover, the enlarged
        // shield and the labels all change within one frame.
        if (_whiteBackground is not null) _whiteBackground.Enabled = false;
        for (int i = 0; i < SHIELDS_COUNT; i++) SetSprite(_shieldImages[i], SHIELD_END, nativeSize: true);
        StopShieldsAnimation();
        if (_selectedSkull is not null) _selectedSkull.Enabled = false;
        SetSprite(_selectedImage, "kraken-escudo-skull", nativeSize: true);
        _selectedShield!.LocalScale = Vector3.One;
        if (_selectedSkull is not null)
        {
            _selectedSkull.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
            SetSprite(_selectedSkull, "kraken-fin-juego", nativeSize: true);
            _selectedSkull.Enabled = true;
        }

        var state = GameManager.Instance.gameStatus;
        var bonus = state.slotPlayResult?.gameStatus?.bonus;
        // A result without a bonus counts as 0 won, and the ending still plays through.
        int won = bonus?.won ?? 0;
        // The bonos are shown in the accumulator, which a skull on the first pick finds still out of view.
        if (!_accumulatorDeployed)
        {
            _accumulatorDeployed = true;
            _accumulator!.TweenLocalMoveY(-800f, 0.5f);
        }
        // The panel's coin total gives way to the bonos labels, as the gathered coins are lost.
        if (_accumulatedLabel is not null) _accumulatedLabel.Enabled = false;
        if (_bonosCaption is not null) _bonosCaption.Enabled = true;
        if (_bonosLabel is not null)
        {
            _bonosLabel.Enabled = true;
            _bonosLabel.Text = Odometer.FormatNumber(GameState.BonosFromUnits(won));
        }
        if (_skullNote is not null)
        {
            if (_skullNote.Transform.ChildComponent<Label>(0) is { } note) note.Text = SkullNoteText(_accumulatedValue, GameState.BonosFromUnits(won));
            _skullNote.SetActive(true);
        }
        // The new total is taken now but written to the state only after the marquee has finished
        // adding the bonos up. The unchecked cast keeps a total beyond the int range from
        // throwing.
        long finalBonos = GameState.BonosFromUnits(unchecked((int)(bonus?.total ?? 0)));
        StartRoutine(_particlesManager.ThrowSpritesFromAToB(2, new Vector3(2.224f, 9f, 1f), 0.1f, 0.2f, 1));
        if (Audio is { } audio) yield return audio.PlaySound(AssetsPathLibrary.V_BONOS, true, 0);
        if (_marqueeManager is not null && _bonosLabel is not null && _tmpBonos is not null) yield return _marqueeManager.SumBonos(_bonosLabel, _tmpBonos);
        yield return Wait.Seconds(1.5f);
        Zor_Debug.Log(".........");
        Zor_Debug.Log("AccumulatedTMP: " + _accumulatedLabel?.Text);
        Zor_Debug.Log("BonosTMP: " + _bonosLabel?.Text);
        state.DisableGameInProcess();
        state.Bonos = finalBonos;
        // Cleared in the shared result once shown and included in the total, so a later reader
        // does not find the same bonos as newly won.
        if (bonus is not null) bonus.won = 0;
        // A skull pays no coins, whatever was gathered, so both counts are 0. Null, by contrast,
        // means the game has not ended.
        CountedPrize = 0;
        MinigamePlayer?.CountPlayed(Constants.KRAKEN_MINIGAME_ID, 0);
        Engine.Scenes.Load("Main");
    }

    /// <summary>One step of the skull's white flash.</summary>
    public void CastWhiteOpacity()
    {
        if (_whiteBackground is null) return;
        var c = _whiteBackground.Color;
        // Each step adds 6/255 of opacity, so 43 steps reach full white, where the cap holds it.
        // At 60 frames a second that takes about 0.7 of the shield's one second of growth.
        _whiteBackground.Color = c with { A = MathF.Min(1f, c.A + 6f / 255f) };
    }

    // ---- keyboard and autoplay ----

    /// <summary>The autoplay's policy: two shields, then collect.</summary>
    public bool AutoplayStep(bool risk)
    {
        // Waits for an open pick rather than queuing a shield during a reveal, and returns false
        // when nothing was pressed. With all shields free it takes shield 2, then shield 1, then
        // collects; a game restored with two prizes collects straight away.
        if (_ended || !_canSelectShield) return false;
        return _chosenShieldsCount < MinigamePolicy.KRAKEN_PICKS
            ? KeyPress.Click(KeyOrder.FirstOrDefault(KeyPress.CanClick))
            : KeyPress.Click(_collectButton);
    }

    protected override void Update()
    {
        // While the autoplay drives itself the keyboard is not read, so the two cannot press in
        // the same frame.
        if (MinigamePlayer is { PlaysItself: true })
        {
            AutoplayStep(false);
            return;
        }
        var input = Engine.Input;
        // Space collects, the safe choice, as on every screen; Enter as it always has.
        if (input.WasKeyPressed(KeyPress.SPACE) || input.WasKeyPressed(KeyPress.ENTER)) KeyPress.Click(_collectButton);
        // KeyOrder is empty until BuildScene has run, so early keys do nothing. Afterwards a digit
        // goes through the shield's button like a click, and one pressed during a reveal can be
        // queued in the same way.
        for (int k = 0; k < KeyOrder.Length; k++)
            if (input.WasKeyPressed(KeyPress.Digit(k + 1))) KeyPress.Click(KeyOrder[k]);
    }
}
