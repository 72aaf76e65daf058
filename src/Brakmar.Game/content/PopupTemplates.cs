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

    public static void Register(Brakmar.Engine.Engine engine)
    {
        var t = engine.Templates;
        t.Register(LAYER, BuildLayer);
        var names = PopupCatalog.TemplateNames;
        t.Register(names[0], BuildMenu);
        t.Register(names[1], BuildHelp);
        t.Register(names[2], BuildDaily);
        t.Register(names[3], root => BuildMessage(root, "popup-fondo-error", [("BtnAccept", "bt-aceptar")], icon: true));
        t.Register(names[4], root => BuildMessage(root, "popup-fondo-pequeno", [("BtnUpdate", "bt-aceptar")], icon: false));
        t.Register(names[5], BuildFreeCredits);
        t.Register(names[6], root => BuildMessage(root, "popup-fondo-pequeno", [("BtnShop", "bt-comprar"), ("BtnClose", "bt-volver")], icon: false));
        t.Register(names[7], BuildBallSceneConnection);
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
        var black = UiKit.Panel(holder.Transform, "BlackBackground", Vector2.Zero, new Vector2(1200, 2100), new Color(0, 0, 0, 0));
        black.Enabled = false;
        root.AddComponent<PopupButtonActions>();
        root.AddComponent<PopupManager>();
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

    private static Transform Texts(GameObject root, Vector2 titleAt, Vector2 messageAt, Vector2 messageSize, float messageFont = 40f)
    {
        var texts = new GameObject(root.Engine, "Texts", root.Transform).Transform;
        UiKit.Text(texts, "Title", "", titleAt, new Vector2(760, 90), 58f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.Text(texts, "Message", "", messageAt, messageSize, messageFont, UiKit.Cream, shrinkToFit: true);
        return texts;
    }

    private static void Close(GameObject root, Vector2 at)
    {
        var close = UiKit.MakeButton(root.Transform, "CloseButton", "bt-cerrar", at, caption: null);
        close.GameObject.Name = "CloseButton";
    }

    /// <summary>Error, update and no-funds popups: a panel, a title, a message and one or two buttons.</summary>
    private static void BuildMessage(GameObject root, string panel, (string name, string sprite)[] buttons, bool icon)
    {
        MakePopupCanvas(root);
        FillMessage(root, panel, buttons, icon);
    }

    private static void FillMessage(GameObject root, string panel, (string name, string sprite)[] buttons, bool icon)
    {
        var bg = UiKit.Picture(root.Transform, "Background", panel, Vector2.Zero, new Vector2(900, 640), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        if (icon) UiKit.Picture(bg.Transform, "Icon", "popup-icono-conexion", new Vector2(0, 236), new Vector2(150, 150));
        Texts(root, new Vector2(0, icon ? 130 : 200), new Vector2(0, icon ? -20 : 30), new Vector2(780, icon ? 200 : 260), icon ? 34f : 40f);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        float spacing = 400f;
        float x0 = -(buttons.Length - 1) * spacing / 2f;
        for (int i = 0; i < buttons.Length; i++)
            UiKit.MakeButton(row, buttons[i].name, buttons[i].sprite, new Vector2(x0 + i * spacing, -220), new Vector2(340, 132));
    }

    private static void BuildMenu(GameObject root)
    {
        MakePopupCanvas(root);
        var bg = UiKit.Picture(root.Transform, "Background", "popup-fondo", Vector2.Zero, new Vector2(940, 1180), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        UiKit.Text(bg.Transform, "Heading", "MENÚ", new Vector2(0, 505), new Vector2(700, 100), 64f, UiKit.Gold, TextAlign.Center, UiKit.Ink);

        // Child 1: the version texts (game, player, server), filled by the menu controller.
        var versions = new GameObject(root.Engine, "Versions", root.Transform).Transform;
        UiKit.Text(versions, "BuildVersion", "", new Vector2(310, -405), new Vector2(420, 44), 30f, UiKit.Cream, TextAlign.Left);
        UiKit.Text(versions, "PlayerId", "", new Vector2(0, -455), new Vector2(800, 44), 30f, UiKit.Gold);
        UiKit.Text(versions, "ApiVersion", "", new Vector2(310, -505), new Vector2(420, 44), 30f, UiKit.Cream, TextAlign.Left);
        var soft = new Color(0.75f, 0.75f, 0.85f, 1f);
        UiKit.Text(bg.Transform, "BuildCaption", "Versión del juego:", new Vector2(-130, -405), new Vector2(420, 44), 30f, soft, TextAlign.Right);
        UiKit.Text(bg.Transform, "ApiCaption", "Versión del servidor:", new Vector2(-130, -505), new Vector2(420, 44), 30f, soft, TextAlign.Right);

        // Child 2: the six actions, stacked; the layout closes the gap when the first one is hidden.
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        row.LocalPosition = new Vector3(0, 30, 0);
        row.Size = new Vector2(720, 800);
        row.GameObject.AddComponent<GridLayout>(g => { g.Columns = 1; g.CellSize = new Vector2(720, 112); g.Spacing = new Vector2(0, 20); });
        string[] captions = ["TIENDA", "AYUDA", "PREGUNTAS FRECUENTES", "TÉRMINOS Y CONDICIONES", "VALÓRANOS", "CONTACTO"];
        for (int i = 0; i < captions.Length; i++)
            MenuEntry(row, "Btn" + i, captions[i], new Vector2(0, 345 - i * 132));
        row.GameObject.GetComponent<GridLayout>()!.Arrange();
        Close(root, new Vector2(400, 520));
        root.AddComponent<MenuManager>();
    }

    /// <summary>A menu entry: a framed plate with its caption.</summary>
    private static void MenuEntry(Transform row, string name, string caption, Vector2 at)
    {
        var frame = UiKit.Panel(row, name, at, new Vector2(720, 112), UiKit.Gold);
        var button = frame.GameObject.AddComponent<Button>(b => b.TargetGraphic = frame);
        _ = button;
        UiKit.Panel(frame.Transform, "Plate", Vector2.Zero, new Vector2(708, 100), new Color(0.33f, 0.12f, 0.42f, 1f)).RaycastTarget = false;
        UiKit.Text(frame.Transform, "Caption", caption, Vector2.Zero, new Vector2(680, 90), 42f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
    }

    private static void BuildHelp(GameObject root)
    {
        MakePopupCanvas(root);
        UiKit.Picture(root.Transform, "Background", "popup-fondo", Vector2.Zero, new Vector2(940, 1180), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        var texts = Texts(root, new Vector2(0, 505), new Vector2(0, -20), new Vector2(800, 900), 34f);
        texts.GetChild(0).GameObject.GetComponent<Label>()!.Text = "AYUDA";
        var message = texts.GetChild(1).GameObject.GetComponent<Label>()!;
        message.Text = HelpText;
        message.Alignment = TextAlign.Top;
        new GameObject(root.Engine, "Buttons", root.Transform);
        Close(root, new Vector2(400, 520));
    }

    public const string HelpText =
        "Apuesta tus monedas y pulsa JUGAR. Tres figuras iguales en la línea central de los rodillos de abajo dan premio.\n\n" +
        "AVANCES: mueve los rodillos una posición para buscar premio.\n" +
        "RETENCIONES: sujeta los rodillos que quieras y vuelve a tirar.\n" +
        "DOBLA O BONOS y SUBE O BONOS: arriesga tu premio para ganar más, o cóbralo.\n\n" +
        "Con bonos juegas arriba: tres rodillos y ocho líneas. Al abordaje, el botín crece con cada jugada.\n\n" +
        "¡Gana los minijuegos del Kraken, el Mapa y el Saqueo!";

    private static void BuildDaily(GameObject root)
    {
        MakePopupCanvas(root);
        UiKit.Picture(root.Transform, "Background", "popup-fondo-diario", Vector2.Zero, new Vector2(1000, 760), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        UiKit.Text(root.Transform, "Title", "PREMIO DIARIO", new Vector2(0, 300), new Vector2(760, 90), 58f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        var days = new GameObject(root.Engine, "Days", root.Transform);
        days.Transform.LocalPosition = new Vector3(0, 20, 0);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        UiKit.MakeButton(row, "BtnCollect", "bt-recoger-diario", new Vector2(0, -280), new Vector2(380, 150));
    }

    private static void BuildFreeCredits(GameObject root)
    {
        MakePopupCanvas(root);
        UiKit.Picture(root.Transform, "Background", "popup-fondo-pequeno", Vector2.Zero, new Vector2(900, 640), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        Texts(root, new Vector2(0, 210), new Vector2(0, 90), new Vector2(780, 140), 36f);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        UiKit.MakeButton(row, "BtnCollect", "bt-aceptar", new Vector2(0, -220), new Vector2(340, 132));
        var credits = new GameObject(root.Engine, "Credits", root.Transform).Transform;
        UiKit.Picture(credits, "Coin", "moneda", new Vector2(-170, -60), new Vector2(90, 90));
        UiKit.Text(credits, "Value", "", new Vector2(40, -60), new Vector2(360, 90), 64f, UiKit.Gold, TextAlign.Left, UiKit.Ink);
    }

    /// <summary>The ball scene has a perspective camera, so its connection popup is fixed to the screen.</summary>
    private static void BuildBallSceneConnection(GameObject root)
    {
        MakePopupCanvas(root, RenderMode.ScreenSpaceOverlay);
        var content = new GameObject(root.Engine, "Content", root.Transform).Transform;
        UiKit.Panel(content, "Shade", Vector2.Zero, new Vector2(1200, 2100), new Color(0, 0, 0, 0.55f));
        var panel = UiKit.Picture(content, "Background", "popup-fondo-error", Vector2.Zero, new Vector2(900, 640), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        UiKit.Picture(panel.Transform, "Icon", "popup-icono-conexion", new Vector2(0, 236), new Vector2(150, 150));
        Texts(root, new Vector2(0, 130), new Vector2(0, -20), new Vector2(780, 200), 34f);
        var row = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        UiKit.MakeButton(row, "BtnAccept", "bt-aceptar", new Vector2(0, -220), new Vector2(340, 132));
    }
}
