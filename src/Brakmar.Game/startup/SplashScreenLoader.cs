using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Startup;

/// <summary>The first scene: creates the session and passes on to the loading scene.</summary>
public class SplashScreenLoader : Component
{
    public float splashScreenDuration = 2.5f;
    internal GameObject? canvas;
    public bool userIsSet;

    /// <summary>Set by the program while its services (an embedded server) are starting: the session is created,
    /// and the loading scene starts, only once it answers true. The splash shows meanwhile.</summary>
    public static Func<bool>? ServicesReady { get; set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (canvas?.GetComponent<Canvas>() is { } c) c.Camera = Camera.Main;
        // The splash shows for its duration, or for as long as the services take to start if that is longer.
        double shownUntil = Time.Now + splashScreenDuration;
        if (ServicesReady is { } ready) yield return Wait.Until(ready);
        GameManager.Instance.gameStatus.PreviousScene = "Splash";
        if (Time.Now < shownUntil) yield return Wait.Seconds((float)(shownUntil - Time.Now));
        Zor_Debug.Log("Unique Identifier: " + Engine.Platform.DeviceUniqueIdentifier);
        DataTrackingManager.RequestAuthorizationTracking();
        Engine.Scenes.Load("Login");
    }
}
