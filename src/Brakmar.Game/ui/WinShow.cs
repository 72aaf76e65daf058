using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.UI;

/// <summary>
/// On the popup layer, so it lives in every scene: the win tiers' full-window shows (GRAN, SÚPER and MEGA PREMIO,
/// each bigger than the last: a coin shower, the amount counting up in neon, a jingle and a voice), and the skip
/// layer, an invisible full-window button over the scene while a count or a show runs. Space, Enter or a click
/// on it brings every count to its end at once; during a show a second press closes it.
/// </summary>
public class WinShow : Component
{
    /// <summary>Seconds a show stays once its amount has been brought to its end, unless pressed again.</summary>
    public const float AFTER_SKIP = 1.5f, FADE = 0.3f;

    GameObject? _skipLayer;
    Canvas? _skipCanvas;
    Button? _skipButton;
    GameObject? _keyAtMeter, _keyAtShow;
    PopupManager? _popups;
    string? _lastPrize;

    /// <summary>The show on screen (tests, screenshots): its tier, amount label and whether its count has ended.</summary>
    public WinTiers.Tier Showing { get; private set; }
    public Label? ShownAmount { get; private set; }
    public bool ShowCounted { get; private set; }
    public GameObject? ShowObject { get; private set; }
    public Button? SkipButton => _skipButton;
    /// <summary>How many shows have opened (tests: a tier shows once per prize).</summary>
    public int ShowsOpened { get; private set; }

    public static WinShow? Of(Brakmar.Engine.Engine engine) => engine.Find(PopupTemplates.LAYER)?.GetComponent<WinShow>();

    protected override void Awake()
    {
        _popups = GetComponent<PopupManager>();
        if (!Engine.Templates.Has(WinContent.SKIP_LAYER)) return;
        _skipLayer = Engine.Instantiate(WinContent.SKIP_LAYER);
        _skipLayer.KeepAcrossScenes();
        _skipCanvas = _skipLayer.GetComponent<Canvas>();
        _skipButton = _skipLayer.Transform.ChildComponent<Button>(0);
        if (_skipButton?.Transform is { ChildCount: > 1 } keys)
        {
            _keyAtMeter = keys.GetChild(0).GameObject;
            _keyAtShow = keys.GetChild(1).GameObject;
        }
        _skipButton?.OnClick.AddListener(Skip);
        _skipLayer.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_skipLayer is not null && !_skipLayer.IsDestroyed) Engine.Destroy(_skipLayer);
    }

    /// <summary>The press: every count and show running now goes to its end.</summary>
    public void Skip() => WinSkip.Of(Engine).Press();

    bool PopupUp => _popups?.CurrentPopup is not null;

    /// <summary>Scenes where a press ends a count: the table and the minigames, not the home screen or the shop.</summary>
    bool SceneTakesSkip => Engine.Scenes.ActiveSceneName is not (LoginScene.NAME or ShopScene.NAME or SplashScene.NAME);

    protected override void Update()
    {
        if (_skipLayer is not { ActiveSelf: true } || PopupUp) return;
        var input = Engine.Input;
        // The key does what the click does, and only while the layer takes clicks.
        if ((input.WasKeyPressed(KeyPress.SPACE) || input.WasKeyPressed(KeyPress.ENTER)) && KeyPress.CanClick(_skipButton)) Skip();
    }

    protected override void LateUpdate()
    {
        if (_skipLayer is null) return;
        bool want = SceneTakesSkip && WinSkip.Of(Engine).Active;
        // A press already under way belongs to what it pressed: the layer neither comes nor goes under it.
        if (Engine.Input.IsPointerDown) want = _skipLayer.ActiveSelf && want;
        if (want && !_skipLayer.ActiveSelf && _skipCanvas is not null) _skipCanvas.Camera = Engine.MainCamera;
        if (want != _skipLayer.ActiveSelf) _skipLayer.SetActive(want);
        if (!want) return;
        // The key's cap where the eye is: under a show's amount, else on the meter.
        bool showing = ShowObject is not null;
        if (_keyAtShow is not null && _keyAtShow.ActiveSelf != showing) _keyAtShow.SetActive(showing);
        if (_keyAtMeter is not null && _keyAtMeter.ActiveSelf == showing) _keyAtMeter.SetActive(!showing);
    }

    /// <summary>
    /// The tier's show for a prize of <paramref name="total"/> at <paramref name="bet"/>, over whatever is on screen;
    /// ends when it has run its time or been pressed twice. A prize already shown (the same <paramref name="prize"/>
    /// key) or below the first tier shows nothing.
    /// </summary>
    public IEnumerator Celebrate(long total, long bet, string? prize) =>
        Celebrate(total, bet, prize, -1f, -1f);

    /// <param name="countSeconds">How long the amount counts; below 0 the tier's own time.</param>
    /// <param name="showSeconds">How long the show stays; below 0 the tier's own time.</param>
    public IEnumerator Celebrate(long total, long bet, string? prize, float countSeconds, float showSeconds)
    {
        var tier = WinTiers.Of(total, bet, ClientServices.Of(Engine).WinTierBets);
        if (tier == WinTiers.Tier.None) yield break;
        if (prize is not null && prize == _lastPrize) yield break;
        _lastPrize = prize;
        if (!Engine.Templates.Has(WinContent.SHOW)) yield break;
        ShowsOpened++;
        Zor_Debug.Log("Win show " + WinTiers.Title(tier) + ": " + total);
        var show = Engine.Instantiate(WinContent.SHOW);
        var parts = WinContent.Show.Of(show);
        if (show.GetComponent<Canvas>() is { } canvas) canvas.Camera = Engine.MainCamera;
        parts.Dress(tier);
        var coins = WinContent.Coins(Engine, Engine.MainCamera, tier);
        float count = countSeconds >= 0 ? countSeconds : WinTiers.ShowCountSeconds(tier);
        float length = Math.Max(showSeconds >= 0 ? showSeconds : WinTiers.ShowSeconds(tier), count + 0.6f);
        var ladder = new CountLadder(0, total, count, easeOut: true);
        ShowObject = show;
        Showing = tier;
        ShownAmount = parts.Amount;
        ShowCounted = false;
        var lease = WinSkip.Of(Engine).Begin(0.2);
        try
        {
            parts.Jingle?.Play();
            double start = Engine.Time.Now, end = start + length, realStart = Engine.Time.UnscaledNow;
            long firstFrame = Engine.Time.FrameCount;
            bool voiced = false;
            while (lease.PressesSince < 2 && Engine.Time.Now < end)
            {
                double t = Engine.Time.Now - start;
                if (!voiced && t >= WinContent.VOICE_AT) { parts.Voice?.Play(); voiced = true; }
                if (lease.Skipped && !ShowCounted) end = Math.Min(end, Engine.Time.Now + AFTER_SKIP);
                bool counted = lease.Skipped || t >= count;
                if (parts.Amount is not null) parts.Amount.Text = counted ? ladder.FinalText : ladder.TextAt(t);
                if (counted && !ShowCounted)
                {
                    ShowCounted = true;
                    parts.CountEnd?.Play();
                }
                parts.Animate(tier, t, Flashing.Reduced);
                lease.KeepAlive(0.2);
                yield return null;
            }
            if (parts.Amount is not null) parts.Amount.Text = ladder.FinalText;
            ShowCounted = true;
            ClientServices.Of(Engine).RaiseWinShown(tier, Engine.Time.FrameCount - firstFrame, Engine.Time.UnscaledNow - realStart);
            coins?.Stop();
            // The show fades; a press now would find nothing to end.
            lease.End();
            double fadeFrom = Engine.Time.Now;
            while (Engine.Time.Now - fadeFrom < FADE)
            {
                float a = 1f - (float)((Engine.Time.Now - fadeFrom) / FADE);
                parts.Fade(a);
                yield return null;
            }
        }
        finally
        {
            lease.End();
            if (!show.IsDestroyed) Engine.Destroy(show);
            coins?.Destroy();
            ShowObject = null;
            ShownAmount = null;
            Showing = WinTiers.Tier.None;
        }
    }
}
