using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.UI;

/// <summary>
/// How the session core raises popups: through the scene's HUD, which queues a popup while another
/// one shows; in a scene without a HUD the layer itself waits until it is free.
/// </summary>
public sealed class PopupService : IPopupService
{
    public void ShowPopup(string name)
    {
        var engine = Brakmar.Engine.Engine.Current;
        if (engine is null) return;
        if (engine.MainCamera?.GetComponent<ButtonsManager>() is { IsDestroyed: false } hud && hud.GameObject.ActiveInHierarchy)
        {
            hud.DisplayPopup(name);
            return;
        }
        var layer = engine.Find("Popup")?.GetComponent<PopupManager>();
        if (layer is null)
        {
            Zor_Debug.LogError("No popup layer to show " + name);
            return;
        }
        if (layer.PopupDeployed || layer.DeployingPopup) layer.StartRoutine(WhenFree(layer, name));
        else layer.DisplayPopup(name);
    }

    private static IEnumerator WhenFree(PopupManager layer, string name)
    {
        yield return Wait.Until(() => !layer.PopupDeployed && !layer.DeployingPopup);
        layer.DisplayPopup(name);
    }
}
