using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Store;

/// <summary>
/// The shop scene: one row per server pack (at most six) with its coins, price and offer badges; row 0 is the
/// hourly bonus's. Layout it relies on (the shop scene's builder makes it): the shop canvas's child 1 is the back
/// button, child 2 holds the rows in catalogue order; in a row child 0 is the background, 1 the coins label, 2 the
/// price label, 4 the extra-coins badge and 5 the discount badge (each badge's child 0 its label).
/// </summary>
public class ShopManager : Component
{
    public const int MAX_ROWS = 6;

    internal Canvas? _canvasShop;
    internal Button? _btnBack;
    internal GameObject[] _products = new GameObject[MAX_ROWS];
    internal Image?[] _backgroundImg = new Image?[MAX_ROWS];
    internal Label?[] _tmpCoins = new Label?[MAX_ROWS];
    internal Label?[] _tmpPrizes = new Label?[MAX_ROWS];
    internal Image?[] _extraCoinsImg = new Image?[MAX_ROWS];
    internal Label?[] _tmpExtraCoins = new Label?[MAX_ROWS];
    internal Image?[] _discountImg = new Image?[MAX_ROWS];
    internal Label?[] _tmpDiscount = new Label?[MAX_ROWS];
    internal Button?[] _rowButtons = new Button?[MAX_ROWS];
    /// <summary>Background of a row with an offer (scene data); a row keeps its own while that picture is missing.</summary>
    public string botOfertaBG = "tienda-bt-oferta-destacada";
    internal ButtonsManager? _buttonsManager;

    static Protocol.Store? Catalogue => GameManager.Instance.gameConfiguration.settings?.store;

    protected override void Awake()
    {
        var gm = GameManager.Instance;
        if (gm.gameStatus.slotPlayResult is { } result) result.grid = [];
        _buttonsManager = Camera.Main?.GetComponent<ButtonsManager>();
        gm.gameNotifications = new GameNotifications();
        Engine.Platform.Preferences.SetInt(ShopEvent.HAS_NOTICED_OFFERS, 1);
        Purchaser.Instance.ResetStoreState();
        if (_canvasShop is null) return;
        var canvas = _canvasShop.Transform;
        _btnBack = canvas.ChildComponent<Button>(1);
        _btnBack?.OnClick.AddListener(ReturnToMain);

        var products = Catalogue?.products ?? [];
        var rows = canvas.GetChild(2);
        for (int i = 0; i < rows.ChildCount && i < MAX_ROWS; i++)
        {
            var row = rows.GetChild(i);
            _products[i] = row.GameObject;
            _backgroundImg[i] = row.ChildComponent<Image>(0);
            _tmpCoins[i] = row.ChildComponent<Label>(1);
            _tmpPrizes[i] = row.ChildComponent<Label>(2);
            _extraCoinsImg[i] = row.ChildComponent<Image>(4);
            _tmpExtraCoins[i] = row.ChildCount > 4 ? row.GetChild(4).ChildComponent<Label>(0) : null;
            _discountImg[i] = row.ChildComponent<Image>(5);
            _tmpDiscount[i] = row.ChildCount > 5 ? row.GetChild(5).ChildComponent<Label>(0) : null;
            _rowButtons[i] = row.GetComponent<Button>();
            // A catalogue shorter than the rows leaves the rest hidden.
            row.GameObject.SetActive(i < products.Length);
            if (i >= products.Length) continue;
            if (_rowButtons[i] is { } button) Purchaser.Instance.SetShopElements(i, button);
            if (_tmpCoins[i] is { } coins) coins.Text = Odometer.GroupThousands((long)products[i].finalCoins);
            if (_tmpPrizes[i] is { } price) price.Text = PriceText(products[i].finalPrice);
            foreach (var badge in new Graphic?[] { _discountImg[i], _tmpDiscount[i], _extraCoinsImg[i], _tmpExtraCoins[i] })
                if (badge is not null) badge.GameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        ShowOffers();
        GameManager.Instance.gameStatus.hasNoticedNewOffers = true;
        StartRoutine(RedeemNotifications());
    }

    /// <summary>
    /// A price as the shop writes it: 4.99 and "€" as "4,99 €", as the payment dialog and a Spanish store write it
    /// ("4.99€" reads as four hundred and ninety-nine to a Spanish buyer).
    /// </summary>
    public static string PriceText(double price) => NumberText.Price(price, Catalogue?.currencySymbol ?? "");

    void ShowOffers()
    {
        var products = Catalogue?.products ?? [];
        bool seen = GameManager.Instance.gameStatus.hasNoticedNewOffers;
        // Row 0 belongs to the hourly bonus and never shows an offer.
        for (int i = 1; i < products.Length && i < MAX_ROWS; i++)
        {
            var p = products[i];
            if (p.symbol == 0)
            {
                Show(_discountImg[i], _tmpDiscount[i], "-" + p.discount + "%");
                SetBackground(i);
            }
            else if (p.symbol == 1)
            {
                Show(_extraCoinsImg[i], _tmpExtraCoins[i], "+" + p.discount + "%");
                SetBackground(i);
                if (_tmpCoins[i] is not { } coins) continue;
                long final = (long)p.finalCoins;
                if (seen) coins.Text = Odometer.GroupThousands(final);
                else StartRoutine(Odometer.OdometerItSelf(coins, (long)p.originalCoins, final, 0.1f, final / 10, true));
            }
        }
    }

    static void Show(Image? badge, Label? label, string text)
    {
        badge?.GameObject.SetActive(true);
        if (label is null) return;
        label.GameObject.SetActive(true);
        label.Text = text;
    }

    void SetBackground(int row)
    {
        if (_backgroundImg[row] is { } bg && Engine.Assets.Sprite(botOfertaBG) is { } offer) bg.Sprite = offer;
    }

    IEnumerator RedeemNotifications()
    {
        var gm = GameManager.Instance;
        gm.gameStatus.ActivateGameInProcess();
        if (gm.gameNotifications is { } queue) yield return queue.ReedemNotifications();
        gm.gameStatus.DisableGameInProcess();
    }

    protected override void Update()
    {
        // Escape leaves like the back button; the keys 1 to 6 press the rows. A key is ignored where the click would be.
        if (KeyPress.WasPressed(Engine, "Escape")) KeyPress.Click(_btnBack);
        for (int i = 0; i < MAX_ROWS; i++)
            if (KeyPress.WasPressed(Engine, KeyPress.Digit(i + 1))) KeyPress.Click(_rowButtons[i]);
    }

    public void ReturnToMain()
    {
        if (Purchaser.PurchaseInProgress) return;
        var state = GameManager.Instance.gameStatus;
        state.DisableGameInProcess();
        if (_buttonsManager is not null && _btnBack is not null) StartRoutine(_buttonsManager.PressButton(_btnBack));
        string target = state.PreviousScene is { Length: > 0 } previous && previous != "Shop" && Engine.Scenes.IsRegistered(previous) ? previous : "Login";
        Engine.Scenes.Load(target);
    }

    public Label? GetOriginTMP(int i) => i >= 0 && i < MAX_ROWS ? _tmpCoins[i] : null;

    public int GetNumProducts() => Catalogue?.products?.Length ?? 0;
}
