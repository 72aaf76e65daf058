using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Purchasing;

namespace Brakmar.Game.Store;

/// <summary>
/// The desktop store's payment dialog, drawn in the game window over everything else: the product and its price,
/// then pay (Enter), cancel (Escape, or Space: the safe choice, since a stray Space must never buy) or, since this
/// store takes no real money, try a declined card (R). Every button sits inside the panel.
/// </summary>
public sealed class PaymentDialog : Component, IPaymentDialog
{
    public const string OBJECT_NAME = "PaymentDialog";
    public const int SORTING = 400;

    internal Button? _pay, _cancel, _decline;
    internal Label? _title, _price;
    Action<PaymentChoice>? _onChoice;

    /// <summary>The dialog for the running engine, built on first use and kept across scenes (hidden between payments).</summary>
    public static PaymentDialog Current
    {
        get
        {
            var engine = Brakmar.Engine.Engine.RequireCurrent();
            if (engine.FindIncludingInactive(OBJECT_NAME)?.GetComponent<PaymentDialog>() is { IsDestroyed: false } live) return live;
            return Build(engine);
        }
    }

    /// <summary>An <see cref="IPaymentDialog"/> that shows the dialog of whichever engine is running.</summary>
    public static IPaymentDialog ForRunningGame { get; } = new RunningGameDialog();

    sealed class RunningGameDialog : IPaymentDialog
    {
        public void Show(StoreItem product, Action<PaymentChoice> onChoice) => Current.Show(product, onChoice);
    }

    public bool IsShowing => GameObject.ActiveSelf && _onChoice is not null;

    public void Show(StoreItem product, Action<PaymentChoice> onChoice)
    {
        _onChoice = onChoice;
        if (_title is not null) _title.Text = product.Info.Title;
        if (_price is not null) _price.Text = product.Info.PriceText;
        foreach (var b in new[] { _pay, _cancel, _decline }) if (b is not null) b.Interactable = true;
        GameObject.SetActive(true);
    }

    void Choose(PaymentChoice choice)
    {
        var answer = _onChoice;
        if (answer is null) return;
        _onChoice = null;
        GameObject.SetActive(false);
        answer(choice);
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        if (KeyPress.WasPressed(Engine, KeyPress.ENTER)) KeyPress.Click(_pay);
        else if (KeyPress.WasPressed(Engine, "Escape") || KeyPress.WasPressed(Engine, KeyPress.SPACE)) KeyPress.Click(_cancel);
        else if (KeyPress.WasPressed(Engine, "R")) KeyPress.Click(_decline);
    }

    static PaymentDialog Build(Brakmar.Engine.Engine engine)
    {
        var root = new GameObject(engine, OBJECT_NAME);
        root.KeepAcrossScenes();
        root.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.ScreenSpaceOverlay; c.SortingOrder = SORTING; });
        root.AddComponent<CanvasScaler>();
        root.Transform.Size = new Vector2(1080, 1920);
        var t = root.Transform;
        // The shade takes the pointer: nothing under the dialog can be pressed while it is open, on any window shape.
        UiKit.Panel(t, "Shade", Vector2.Zero, new Vector2(1200, 4000), new Color(0, 0, 0, 0.62f)); // tall enough for a tall window
        var panel = UiKit.Picture(t, "Panel", "popup-fondo-pequeno", new Vector2(0, 60), new Vector2(900, 640), new Color(0.12f, 0.08f, 0.22f, 0.98f));
        var p = panel.Transform;
        UiKit.Text(p, "Heading", "PAGO SEGURO", new Vector2(0, 222), new Vector2(760, 84), 54f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        UiKit.Picture(p, "Icon", "moneda", new Vector2(-310, 95), new Vector2(120, 120));
        var title = UiKit.Text(p, "Product", "", new Vector2(50, 128), new Vector2(600, 76), 56f, UiKit.Cream, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        var price = UiKit.Text(p, "Price", "", new Vector2(50, 55), new Vector2(600, 80), 70f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.Text(p, "Notice", "Tienda de pruebas de Brakmar: no se cobra dinero real.", new Vector2(0, -10), new Vector2(760, 50), 30f,
            new Color(0.8f, 0.8f, 0.9f, 1f), TextAlign.Center);
        var dialog = root.AddComponent<PaymentDialog>();
        var pay = UiKit.MakeButton(p, "BtnPay", "bt-comprar", new Vector2(-190, -100), new Vector2(300, 112));
        var cancel = UiKit.MakeButton(p, "BtnCancel", "bt-volver", new Vector2(190, -100), new Vector2(280, 112));
        UiKit.KeyCap(pay.Transform, UiKit.KEY_ENTER, new Vector2(0, -78));
        UiKit.KeyCap(cancel.Transform, UiKit.KEY_ESCAPE, new Vector2(0, -78));
        // The stand-in's way to try a card the store declines, on the panel's lower band.
        var decline = UiKit.MakeButton(p, "BtnDecline", null, new Vector2(-20, -262), new Vector2(540, 76), "SIMULAR TARJETA RECHAZADA", 30f,
            new Color(0.45f, 0.1f, 0.14f, 1f));
        UiKit.KeyCap(decline.Transform, "R", new Vector2(316, 0));
        pay.OnClick.AddListener(() => dialog.Choose(PaymentChoice.Pay));
        cancel.OnClick.AddListener(() => dialog.Choose(PaymentChoice.Cancel));
        decline.OnClick.AddListener(() => dialog.Choose(PaymentChoice.Decline));
        dialog._pay = pay;
        dialog._cancel = cancel;
        dialog._decline = decline;
        dialog._title = title;
        dialog._price = price;
        root.SetActive(false);
        return dialog;
    }
}
