using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.UI;

namespace Brakmar.Game.Content;

/// <summary>
/// The popup layer "Popup" and its eight popup templates. Every template but the daily one has the shape
/// the layer reads: child 1 the texts (title, message), child 2 the row of buttons, and optionally a last
/// child "CloseButton".
/// </summary>
public static class PopupTemplates
{
    public const string LAYER = "Popup";
    public const int LAYER_SORTING = 100;
    public const int POPUP_SORTING = 110;
    public const string DAILY_PAST = "DailyDay-Past";
    public const string DAILY_TODAY = "DailyDay-Today";
    public const string DAILY_NEXT = "DailyDay-Next";

    public static void Register(Brakmar.Engine.Engine engine)
    {
        var t = engine.Templates;
        WinContent.Register(engine);
        t.Register(LAYER, BuildLayer);
        var names = PopupCatalog.TemplateNames;
        t.Register(names[0], BuildMenu);
        t.Register(names[1], BuildHelp);
        t.Register(names[2], BuildDaily);
        t.Register(names[3], root => BuildMessage(root, "popup-fondo-error", "popup-icono-error", [("BtnAccept", "bt-aceptar")], byKind: true));
        t.Register(names[4], root => BuildMessage(root, "popup-fondo-pequeno", "popup-icono-actualizar", [("BtnUpdate", "bt-aceptar")]));
        t.Register(names[5], BuildFreeCredits);
        t.Register(names[6], root => BuildMessage(root, "popup-fondo-pequeno", "popup-icono-monedas", [("BtnShop", "bt-comprar"), ("BtnClose", "bt-volver")]));
        t.Register(names[7], BuildBallSceneConnection);
        SettingsContent.Register(engine);
        HistoryContent.Register(engine);
        t.Register(DAILY_PAST, root => BuildDailyDay(root, today: false));
        t.Register(DAILY_TODAY, root => BuildDailyDay(root, today: true));
        t.Register(DAILY_NEXT, root => BuildDailyDay(root, today: false));
    }

    /// <summary>The layer: a world canvas at the origin; child 0 holds the full-screen darkening image.</summary>
    private static void BuildLayer(GameObject root)
    {
        var engine = root.Engine;
        root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = RenderMode.WorldSpace;
            c.SortingOrder = LAYER_SORTING;
        });
        var holder = new GameObject(engine, "BlackBackgroundHolder", root.Transform);
        holder.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var black = UiKit.Panel(holder.Transform, "BlackBackground", Vector2.Zero, new Vector2(1200, 4000), new Color(0, 0, 0, 0)); // tall enough for a tall window
        black.Enabled = false;
        root.AddComponent<PopupButtonActions>();
        root.AddComponent<PopupManager>();
        root.AddComponent<PopupKeys>();
        root.AddComponent<SettingsKeys>();
        root.AddComponent<Brakmar.Game.Table.BigWinManager>();
        root.AddComponent<WinShow>();
    }

    /// <summary>A popup's own canvas, 100 canvas units per world unit, drawn above the darkening.</summary>
    private static void MakePopupCanvas(GameObject root, RenderMode mode = RenderMode.WorldSpace)
    {
        var engine = root.Engine;
        if (mode == RenderMode.WorldSpace) root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        root.Transform.Size = new Vector2(1080, 1920);
        root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = mode;
            c.SortingOrder = mode == RenderMode.WorldSpace ? POPUP_SORTING : 300;
        });
    }

    // Every panel carries a title band 104 units tall whose centre sits 98 units below the panel's top edge;
    // titles go in it, the same size everywhere, and a popup's icon sits just under it.
    private const float TitleBandDrop = 98f, TitleFont = 54f;
    private static Vector2 TitleAt(float panelHeight) => new(0, panelHeight / 2 - TitleBandDrop);
    private static Vector2 IconAt(float panelHeight) => new(0, panelHeight / 2 - TitleBandDrop - 140);

    private static Label Title(Transform parent, string text, float panelHeight) =>
        UiKit.Text(parent, "Title", text, TitleAt(panelHeight), new Vector2(760, 84), TitleFont, UiKit.Gold, TextAlign.Center, UiKit.Ink);

    private static Transform Texts(GameObject root, float panelHeight, Vector2 messageAt, Vector2 messageSize, float messageFont = 40f)
    {
        var texts = new GameObject(root.Engine, "Texts", root.Transform).Transform;
        Title(texts, "", panelHeight);
        UiKit.Text(texts, "Message", "", messageAt, messageSize, messageFont, UiKit.Cream, shrinkToFit: true);
        return texts;
    }

    private static void Close(GameObject root, Vector2 at)
    {
        var close = UiKit.MakeButton(root.Transform, "CloseButton", "bt-cerrar", at, caption: null);
        close.GameObject.Name = "CloseButton";
        Plate(close, new Vector2(0, -84));
    }

    /// <summary>A popup button's key plate (the key the popup layer presses it with), under the button.</summary>
    private static void Plate(Button button, Vector2 at)
    {
        if (PopupKeys.KeyOf(button.GameObject.Name) is { } key) UiKit.KeyCap(button.Transform, key, at);
    }

    private static Button PopupButton(Transform row, string name, string sprite, Vector2 at, Vector2 size)
    {
        var b = UiKit.MakeButton(row, name, sprite, at, size);
        Plate(b, new Vector2(0, -size.Y / 2 - 22));
        return b;
    }

    /// <summary>
    /// Error, update and no-funds popups: a panel, a title, an icon, a message and one or two buttons. The error
    /// template serves several popups; <paramref name="byKind"/> lets it pick its frame and icon for the one shown.
    /// </summary>
    private static void BuildMessage(GameObject root, string panel, string icon, (string name, string sprite)[] buttons, bool byKind = false)
    {
        MakePopupCanvas(root);
        var (bg, iconImage) = FillMessage(root, panel, icon, buttons);
        if (byKind)
        {
            var art = root.AddComponent<PopupKindArt>();
            art.Panel = bg;
            art.Icon = iconImage;
            foreach (var name in PopupKindArt.ArtByPopup.Values.SelectMany(a => new[] { a.Panel, a.Icon }).Distinct())
                art.Sprites[name] = UiKit.SpriteOf(root.Engine, name);
        }
    }

    private const float SmallPanelHeight = 640f;

    private static (Image panel, Image icon) FillMessage(GameObject root, string panel, string icon, (string name, string sprite)[] buttons)
    {
        var bg = UiKit.Picture(root.Transform, "Background", panel, Vector2.Zero, new Vector2(900, SmallPanelHeight), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        var iconImage = UiKit.Picture(bg.Transform, "Icon", icon, IconAt(SmallPanelHeight), new Vector2(150, 150));
        Texts(root, SmallPanelHeight, new Vector2(0, -30), new Vector2(780, 190), 34f);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        float spacing = 400f;
        float x0 = -(buttons.Length - 1) * spacing / 2f;
        for (int i = 0; i < buttons.Length; i++)
            PopupButton(row, buttons[i].name, buttons[i].sprite, new Vector2(x0 + i * spacing, -220), new Vector2(340, 132));
        return (bg, iconImage);
    }

    private static void BuildMenu(GameObject root)
    {
        MakePopupCanvas(root);
        var bg = UiKit.Picture(root.Transform, "Background", "popup-fondo", Vector2.Zero, new Vector2(940, 1180), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        Title(bg.Transform, "MENÚ", 1180).GameObject.Name = "Heading";

        // Child 1: the version texts (game, player, server), filled by the menu controller.
        var versions = new GameObject(root.Engine, "Versions", root.Transform).Transform;
        UiKit.Text(versions, "BuildVersion", "", new Vector2(310, -405), new Vector2(420, 44), 30f, UiKit.Cream, TextAlign.Left);
        UiKit.Text(versions, "PlayerId", "", new Vector2(0, -455), new Vector2(800, 44), 30f, UiKit.Gold);
        UiKit.Text(versions, "ApiVersion", "", new Vector2(310, -505), new Vector2(420, 44), 30f, UiKit.Cream, TextAlign.Left);
        var soft = new Color(0.75f, 0.75f, 0.85f, 1f);
        UiKit.Text(bg.Transform, "BuildCaption", "Versión del juego:", new Vector2(-130, -405), new Vector2(420, 44), 30f, soft, TextAlign.Right);
        UiKit.Text(bg.Transform, "ApiCaption", "Versión del servidor:", new Vector2(-130, -505), new Vector2(420, 44), 30f, soft, TextAlign.Right);

        // Child 2: the actions, stacked; the layout closes the gap left by those hidden.
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        row.LocalPosition = new Vector3(0, 30, 0);
        row.Size = new Vector2(720, 800);
        row.GameObject.AddComponent<GridLayout>(g => { g.Columns = 1; g.CellSize = new Vector2(720, 112); g.Spacing = new Vector2(0, 20); });
        string[] captions = ["TIENDA", "AYUDA", "PREGUNTAS FRECUENTES", "TÉRMINOS DE USO", "VALÓRANOS", "CONTACTO", "AJUSTES", "PRIVACIDAD", "ÚLTIMAS JUGADAS"];
        for (int i = 0; i < captions.Length; i++)
            MenuEntry(row, "Btn" + i, captions[i], new Vector2(0, 345 - i * 132));
        row.GameObject.GetComponent<GridLayout>()!.Arrange();
        Close(root, new Vector2(400, 520));
        root.AddComponent<MenuManager>();
    }

    /// <summary>A menu entry: a framed plate with its caption and, at its left end, the badge of its key (the menu
    /// numbers the entries it shows).</summary>
    private static void MenuEntry(Transform row, string name, string caption, Vector2 at)
    {
        var frame = UiKit.Picture(row, name, "popup-boton-menu", at, new Vector2(720, 112), UiKit.Gold);
        var button = frame.GameObject.AddComponent<Button>(b => b.TargetGraphic = frame);
        _ = button;
        UiKit.Text(frame.Transform, "Caption", caption, Vector2.Zero, new Vector2(680, 90), 42f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        UiKit.KeyCap(frame.Transform, "", new Vector2(-318, 0));
    }

    /// <summary>
    /// AYUDA, a page at a time: child 1 the texts (title, page text, page heading, "n / N"), child 2 the back and on
    /// buttons, the close button last (<see cref="HelpManager"/>).
    /// </summary>
    private static void BuildHelp(GameObject root)
    {
        MakePopupCanvas(root);
        UiKit.Picture(root.Transform, "Background", "popup-fondo", Vector2.Zero, new Vector2(940, 1180), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        var texts = Texts(root, 1180, new Vector2(0, -10), new Vector2(800, 760), 34f);
        texts.GetChild(0).GameObject.GetComponent<Label>()!.Text = "AYUDA";
        texts.GetChild(1).GameObject.GetComponent<Label>()!.Alignment = TextAlign.Top;
        UiKit.Text(texts, "Heading", "", new Vector2(0, 410), new Vector2(800, 60), 44f, UiKit.Teal, TextAlign.Center, UiKit.Ink);
        UiKit.Text(texts, "PageNumber", "", new Vector2(0, -430), new Vector2(200, 44), 30f, UiKit.Cream, TextAlign.Center);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        PopupButton(row, "BtnPrev", "bt-anterior", new Vector2(-250, -440), new Vector2(280, 112));
        PopupButton(row, "BtnNext", HelpManager.NEXT, new Vector2(250, -440), new Vector2(280, 112));
        Close(root, new Vector2(400, 520));
        root.AddComponent<HelpManager>();
    }

    /// <summary>The daily bonus: child 1 holds the five day cards (laid out in a row), child 2 is the collect button.</summary>
    private static void BuildDaily(GameObject root)
    {
        MakePopupCanvas(root);
        var bg = UiKit.Picture(root.Transform, "Background", "popup-fondo-diario", Vector2.Zero, new Vector2(1000, 760), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        Title(bg.Transform, "PREMIO DIARIO", 760);
        var days = new GameObject(root.Engine, "Days", root.Transform);
        days.Transform.LocalPosition = new Vector3(0, 30, 0);
        days.Transform.Size = new Vector2(940, 290);
        days.AddComponent<GridLayout>(g => { g.Columns = 5; g.CellSize = new Vector2(180, 280); g.Spacing = new Vector2(8, 0); });
        PopupButton(root.Transform, "BtnCollect", "bt-recoger-diario", new Vector2(0, -270), new Vector2(380, 150));
        root.AddComponent<Brakmar.Game.Store.DailyManager>();
    }

    /// <summary>One day card of the daily popup: child 1 the card, child 2 the day's coins on its lower band.</summary>
    private static void BuildDailyDay(GameObject root, bool today)
    {
        root.Transform.Size = new Vector2(180, 280);
        // The card's own painting glows on today's card; a tinted square behind it only showed as a box.
        var glow = UiKit.Panel(root.Transform, "Glow", Vector2.Zero, new Vector2(190, 286), new Color(0, 0, 0, 0));
        glow.RaycastTarget = false;
        var card = UiKit.Picture(root.Transform, "Card", null, Vector2.Zero, new Vector2(180, 248));
        card.RaycastTarget = false;
        card.PreserveAspect = true;
        UiKit.Text(root.Transform, "Amount", "", new Vector2(0, -102), new Vector2(170, 40), today ? 34f : 30f,
            today ? UiKit.Gold : UiKit.Cream, TextAlign.Center, UiKit.Ink);
    }

    /// <summary>Free coins: child 1 the texts (title, message, and child 2 the coins with the amount first), child 2 the button row.</summary>
    private static void BuildFreeCredits(GameObject root)
    {
        MakePopupCanvas(root);
        UiKit.Picture(root.Transform, "Background", "popup-fondo-pequeno", Vector2.Zero, new Vector2(900, 640), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        var texts = Texts(root, SmallPanelHeight, new Vector2(0, 90), new Vector2(780, 140), 36f);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        PopupButton(row, "BtnCollect", "bt-aceptar", new Vector2(0, -220), new Vector2(340, 132));
        var credits = new GameObject(root.Engine, "Credits", texts).Transform;
        UiKit.Text(credits, "Value", "", new Vector2(70, -60), new Vector2(360, 90), 64f, UiKit.Gold, TextAlign.Left, UiKit.Ink);
        UiKit.Picture(credits, "Coin", "moneda", new Vector2(-170, -60), new Vector2(90, 90));
        root.AddComponent<Brakmar.Game.Store.FreeCoinsManager>();
    }

    /// <summary>The ball scene has a perspective camera, so its message popups are fixed to the screen.</summary>
    private static void BuildBallSceneConnection(GameObject root)
    {
        MakePopupCanvas(root, RenderMode.ScreenSpaceOverlay);
        var content = new GameObject(root.Engine, "Content", root.Transform).Transform;
        UiKit.Panel(content, "Shade", Vector2.Zero, new Vector2(1200, 4000), new Color(0, 0, 0, 0.55f));
        var panel = UiKit.Picture(content, "Background", "popup-fondo-error", Vector2.Zero, new Vector2(900, SmallPanelHeight), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        var icon = UiKit.Picture(panel.Transform, "Icon", "popup-icono-conexion", IconAt(SmallPanelHeight), new Vector2(150, 150));
        Texts(root, SmallPanelHeight, new Vector2(0, -30), new Vector2(780, 190), 34f);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        PopupButton(row, "BtnAccept", "bt-aceptar", new Vector2(0, -220), new Vector2(340, 132));
        // Every message popup of the ball scene comes in this template: its frame and icon follow the popup shown.
        var art = root.AddComponent<PopupKindArt>();
        art.Panel = panel;
        art.Icon = icon;
        foreach (var name in PopupKindArt.ArtByPopup.Values.SelectMany(a => new[] { a.Panel, a.Icon }).Distinct())
            art.Sprites[name] = UiKit.SpriteOf(root.Engine, name);
    }
}

/// <summary>
/// Dresses the shared error template for the popup it shows: a success frame and icon for a good purchase, the
/// connection icon only for connection errors, a service icon while the service is down, a warning otherwise.
/// </summary>
public sealed class PopupKindArt : Component
{
    public static readonly IReadOnlyDictionary<string, (string Panel, string Icon)> ArtByPopup = new Dictionary<string, (string, string)>
    {
        [PopupCatalog.PURCHASE_SUCCEED] = ("popup-fondo-exito", "popup-icono-exito"),
        [PopupCatalog.CONNECTION_LOST] = ("popup-fondo-error", "popup-icono-conexion"),
        [PopupCatalog.CONNECTION_TIMEDOUT] = ("popup-fondo-error", "popup-icono-conexion"),
        [PopupCatalog.API_IS_DOWN] = ("popup-fondo-error", "popup-icono-servicio"),
        [PopupCatalog.PURCHASE_ERROR] = ("popup-fondo-error", "popup-icono-error"),
        [PopupCatalog.KNOWN_ERROR] = ("popup-fondo-error", "popup-icono-error"),
    };

    public Image? Panel, Icon;
    public readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);

    protected override void Start()
    {
        // A popup fixed to the screen is a root of its own, not under the layer.
        var name = (GetComponentInParent<PopupManager>() ?? Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>())?.CurrentPopupName;
        if (name is null || !ArtByPopup.TryGetValue(name, out var art)) return;
        if (Panel is not null && Sprites.GetValueOrDefault(art.Panel) is { } panel) Panel.Sprite = panel;
        if (Icon is not null && Sprites.GetValueOrDefault(art.Icon) is { } icon) Icon.Sprite = icon;
    }
}
