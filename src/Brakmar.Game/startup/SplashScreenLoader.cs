/*
 * Shows the splash canvas for splashScreenDuration seconds, then loads the "Login" scene; the
 * whole sequence is one routine started from Start.
 */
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

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // A missing canvas only skips the camera assignment; the wait and the scene change still
        // follow.
        if (canvas?.GetComponent<Canvas>() is { } c) c.Camera = Camera.Main;
        GameManager.Instance.gameStatus.PreviousScene = "Splash";
        yield return Wait.Seconds(splashScreenDuration);
        Zor_Debug.Log("Unique Identifier: " + Engine.Platform.DeviceUniqueIdentifier);
        DataTrackingManager.RequestAuthorizationTracking();
        Engine.Scenes.Load("Login");
    }
}
