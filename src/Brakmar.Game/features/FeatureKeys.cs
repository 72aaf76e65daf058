using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// The bar features' keys at the table: 1, 2 and 3 tap the bottom reels, Space stands during advances (where it
/// does not play a held spin), A lets the machine nudge, Enter collects a gamble and R risks it. Each key
/// presses the control a click would press, so it is ignored exactly when that click would be.
/// </summary>
public static class FeatureKeys
{
    public const string REEL_1 = "1", REEL_2 = "2", REEL_3 = "3", STAND = KeyboardMap.SPACE, AUTO = "A", COLLECT = "Enter", RISK = "R";

    public static void Bind(KeyboardMap keys, GameObject camera)
    {
        var reels = camera.GetComponent<Reels.ReelsManager>();
        for (int r = 0; r < 3; r++)
        {
            int reel = r;
            keys.Bind((r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), () => reels?.bottomReelButtons[reel]);
        }
        keys.Bind(STAND, () => camera.GetComponent<AdvancesManager>()?.StandButton)
            .Bind(AUTO, () => camera.GetComponent<AdvancesManager>()?.AutoAdvancesButton)
            .Bind(COLLECT, () => camera.GetComponent<UpOrBonusManager>()?.CollectButton)
            .Bind(COLLECT, () => camera.GetComponent<DoubleOrBonusManager>()?.CollectButton)
            .Bind(RISK, () => camera.GetComponent<UpOrBonusManager>()?.RiskButton)
            .Bind(RISK, () => camera.GetComponent<DoubleOrBonusManager>()?.RiskButton);
    }
}
