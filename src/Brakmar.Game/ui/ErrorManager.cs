/*
 * Handles an error screen's buttons by loading the Login scene, logging the likely cause or
 * running a repeating clock, and offers a connectivity component that answers with fixed values.
 */
using Brakmar.Engine;

namespace Brakmar.Game.UI;

/// <summary>Button handlers of the error-handler object.</summary>
public class ErrorManager : Component
{
    public void BtnReloadApp() => Engine.Scenes.Load("Login");

    /// <summary>
    /// Returns nothing despite its name: the outcome goes only to the log, and any reachability
    /// other than NotReachable is logged as a server error.
    /// </summary>
    public void HasConnection()
    {
        if (Engine.Platform.Reachability != NetworkReachability.NotReachable) Zor_Debug.Log("Server error");
        else Zor_Debug.Log("Error. Check internet connection!");
    }

    public void LaunchClockCountDown() => InvokeRepeating(CountDownClock, 0f, 1f);

    public void StopTheClock() => CancelInvokes();

    public void CountDownClock() { }

    public void BtnOnPurchaseFailed() { }
}

/// <summary>Network self-test placeholder: it never tests and always reports no error.</summary>
public class ConnectivityManager : Component
{
    public string testStatus = "Testing network connection capabilities.";
    public string testMessage = "Test in progress";
    public string shouldEnableNatMessage = "";
    public int serverPort = 9999;

    public void TestConnection() { }

    public bool IsDoneTesting => false;

    /// <summary>
    /// Reads the public field, so assigning testMessage changes this answer.
    /// </summary>
    public string GetTestResult() => testMessage;

    public bool HasConnectionError()
    {
        Zor_Debug.Log("Test Message: " + testMessage);
        return false;
    }
}
