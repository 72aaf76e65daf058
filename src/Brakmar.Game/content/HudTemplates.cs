using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Startup;
using Brakmar.Game.Table;

namespace Brakmar.Game.Content;

/// <summary>Templates shared by the scenes: the session object, the marquee and the black fade overlay.</summary>
public static class HudTemplates
{
    public static void Register(Brakmar.Engine.Engine engine)
    {
        var t = engine.Templates;
        t.Register(GameManager.TemplateName, root =>
        {
            root.AddComponent<UserLogin>();
            root.AddComponent<GameManager>();
        });
        t.Register(AssetsPathLibrary.MARQUEE, BuildMarquee);
        t.Register(AssetsPathLibrary.BLACK_BACKGROUND, root =>
        {
            // Tall enough for the tallest window shape too.
            root.Transform.Size = new Vector2(1200, 4000);
            root.AddComponent<Image>(img =>
            {
                img.Sprite = UiKit.SpriteOf(engine, UiKit.WHITE);
                img.Color = new Color(0, 0, 0, 0);
                img.Enabled = false;
            });
        });
        t.Register(PushServiceManager.TEMPLATE, root => root.AddComponent<PushServiceManager>());
    }

    /// <summary>
    /// The marquee strip: children 0, 1, 2 are the bank, loot and bonos texts (sitting in the strip's three
    /// windows), child 3 the glass over them, child 4 the shop button whose child 0 is its image.
    /// </summary>
    private static void BuildMarquee(GameObject root)
    {
        var engine = root.Engine;
        root.Tag = MarqueeManager.TAG;
        root.Transform.Size = new Vector2(1080, 250);
        // Drawn at 72 %: 180 canvas units tall, so it hides fully above the screen at its hidden height.
        root.Transform.LocalScale = new Vector3(0.72f, 0.72f, 1f);
        root.AddComponent<Image>(img => img.Sprite = UiKit.SpriteOf(engine, "marquee"));
        var t = root.Transform;
        UiKit.Text(t, "Bank", "", new Vector2(-323, -18), new Vector2(320, 110), 64f, new Color(0.55f, 0.95f, 1f, 1f), TextAlign.Center);
        UiKit.Text(t, "Loot", "", new Vector2(-4, -18), new Vector2(200, 110), 56f, new Color(1f, 0.8f, 0.35f, 1f), TextAlign.Center);
        UiKit.Text(t, "Bonos", "", new Vector2(231, -18), new Vector2(160, 110), 56f, new Color(1f, 0.5f, 0.75f, 1f), TextAlign.Center);
        new GameObject(engine, "Glass", t);
        var shop = new GameObject(engine, "BtnShop", t);
        shop.Transform.LocalPosition = new Vector3(432, 0, 0);
        shop.Transform.Size = new Vector2(200, 150);
        var image = UiKit.Picture(shop.Transform, "Image", MarqueeManager.SHOP_SPRITE, Vector2.Zero);
        shop.AddComponent<Button>(b => b.TargetGraphic = image);
        root.AddComponent<MarqueeManager>();
    }
}
