/*
 * Fills the scene name "Shop" only while no other scene holds it, so a shop registered before this
 * call wins. The registered callback builds a camera and one canvas from nothing, and the back
 * button chooses its destination when clicked, not when the scene is built.
 */
using System.Numerics;
using Brakmar.Engine;

namespace Brakmar.Game.Content;

/// <summary>
/// The stand-in for the shop ("Shop") until its own scene is built: a notice and a button back to where the
/// player came from.
/// </summary>
public static class PlaceholderScenes
{
    public static void Register(Brakmar.Engine.Engine engine)
    {
        if (!engine.Scenes.IsRegistered("Shop")) engine.Scenes.Register("Shop", _ => Build(engine, "Shop", "TIENDA", "fondo-tienda"));
    }

    private static void Build(Brakmar.Engine.Engine engine, string scene, string title, string background)
    {
        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 9.6f; c.BackgroundColor = UiKit.Night; });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var canvas = UiKit.ScreenCanvas(engine, "Canvas" + scene, 0);
        var t = canvas.Transform;
        UiKit.Picture(t, "Background", background, Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        UiKit.Text(t, "Title", title, new Vector2(0, 300), new Vector2(900, 140), 96f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.Text(t, "Notice", "Muy pronto.", new Vector2(0, 130), new Vector2(900, 100), 56f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        var back = UiKit.MakeButton(t, "BtnBack", "bt-volver", new Vector2(0, -300), new Vector2(260, 120));
        back.OnClick.AddListener(() =>
        {
            var state = GameManager.Instance.gameStatus;
            // The previous scene is used only if it is non-empty, registered and not this one.
            // With PreviousScene "Shop", going back would just reload this notice, so the click
            // loads "Login" instead, as it does for null or empty.
            string target = state.PreviousScene is { Length: > 0 } p && p != scene && engine.Scenes.IsRegistered(p) ? p : "Login";
            engine.Scenes.Load(target);
        });
    }
}
