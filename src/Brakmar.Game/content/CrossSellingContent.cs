using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Store;

namespace Brakmar.Game.Content;

/// <summary>
/// The sibling game's banner on the home screen and its offer popup, each on its own canvas (the banner above the
/// home buttons, the offer above everything but the popup layer), both hidden until <see cref="CrossSellingScript"/>
/// shows them. The offer's children: 0 the shade, 1 the panel with the texts, 2 the store button, 3 "CloseButton".
/// </summary>
public static class CrossSellingContent
{
    public const int BANNER_SORTING = 22;
    public const int POPUP_SORTING = 95;
    // The home screen's top right corner, clear of the logo and the Braklings.
    public static readonly Vector2 BannerAt = new(428, 848);

    public static CrossSellingScript Build(Brakmar.Engine.Engine engine)
    {
        var banner = UiKit.ScreenCanvas(engine, "CanvasCrossSellingButton", BANNER_SORTING);
        var button = UiKit.MakeButton(banner.Transform, "BtnVelquin", "crosssell-boton", BannerAt, new Vector2(170, 170), fallback: new Color(0.1f, 0.55f, 0.6f, 1f));
        // Beside the home logo, which keeps to the top edge on a tall window.
        button.GameObject.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);
        if (button.Image?.Sprite?.Name == UiKit.WHITE) Lettering(button.Transform, "VELQUIN", "¡NUEVO!");
        UiKit.KeyCap(button.Transform, CrossSellingScript.BANNER_KEY, new Vector2(-100, -60));

        var popup = UiKit.ScreenCanvas(engine, "CanvasCrossSellingPopup", POPUP_SORTING);
        var p = popup.Transform;
        UiKit.Panel(p, "Shade", Vector2.Zero, new Vector2(1200, 4000), new Color(0, 0, 0, 0.6f));
        var panel = UiKit.Picture(p, "Panel", "crosssell-popup", new Vector2(0, 40), new Vector2(900, 1100), new Color(0.12f, 0.08f, 0.22f, 0.98f));
        // The painted panel brings its own title and key art and leaves a plain plate below them (from 46 units
        // under its centre to its foot, the store button at the bottom); the stand-in writes everything itself.
        bool painted = panel.Sprite?.Name != UiKit.WHITE;
        if (!painted)
        {
            panel.Sprite = UiKit.SpriteOf(engine, "popup-fondo");
            panel.Color = Color.White;
            UiKit.Text(panel.Transform, "Title", "VELQUIN", new Vector2(0, 452), new Vector2(760, 84), 54f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        }
        UiKit.Text(panel.Transform, "Headline", "¡NUEVO JUEGO!", new Vector2(0, painted ? -112 : 200), new Vector2(720, painted ? 96 : 160),
            painted ? 76f : 96f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.Text(panel.Transform, "Message", "¡Nuestro nuevo juego ya está aquí! Más máquinas, más minijuegos y regalos cada día.",
            new Vector2(0, painted ? -232 : -110), new Vector2(painted ? 700 : 760, painted ? 130 : 220), painted ? 38f : 44f, UiKit.Cream,
            TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        var store = UiKit.MakeButton(p, "BtnStore", "bt-descargar", new Vector2(0, -380), new Vector2(420, 140), fallback: new Color(0.1f, 0.6f, 0.3f, 1f));
        if (store.Image?.Sprite?.Name == UiKit.WHITE) Lettering(store.Transform, "¡LO QUIERO!", null);
        UiKit.KeyCap(store.Transform, UiKit.KEY_ENTER, new Vector2(270, 0));
        var close = UiKit.MakeButton(p, "CloseButton", "bt-cerrar", new Vector2(392, 560), new Vector2(120, 120));
        UiKit.KeyCap(close.Transform, UiKit.KEY_ESCAPE, new Vector2(0, 90));

        var holder = new GameObject(engine, "CrossSelling");
        var script = holder.AddComponent<CrossSellingScript>(c =>
        {
            c.crossSellingCanvasBtn = banner;
            c.crossSellingCanvasPopup = popup;
            c.velquinButton = button.Transform;
            c._bannerButton = button;
            c._storeButton = store;
            c._closeButton = close;
        });
        button.OnClick.AddListener(script.BtnPush);
        store.OnClick.AddListener(script.GoToStore);
        close.OnClick.AddListener(script.ClosePopup);
        return script;
    }

    /// <summary>Lettering over a plain plate while the painted one is missing.</summary>
    static void Lettering(Transform plate, string text, string? small)
    {
        UiKit.Text(plate, "Lettering", text, new Vector2(0, small is null ? 0 : -12), plate.Size - new Vector2(16, 40), small is null ? 44f : 34f,
            UiKit.Cream, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        if (small is not null) UiKit.Text(plate, "Small", small, new Vector2(0, 52), new Vector2(180, 40), 30f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
    }
}
