using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// The bar features' keys at the table: 1, 2 and 3 tap the bottom reels, Space stands during advances (where it
/// does not play a held spin) and collects a gamble, A lets the machine nudge and R risks a gamble; Enter still
/// collects, as it always has. Each key presses the control a click would press, so it is ignored exactly when
/// that click would be, and each control carries its key's plate.
/// </summary>
public static class FeatureKeys
{
    public const string REEL_1 = "1", REEL_2 = "2", REEL_3 = "3", STAND = KeyboardMap.SPACE, AUTO = "A", COLLECT = KeyboardMap.SPACE, RISK = "R";
    /// <summary>The gambles' old collect key, kept for the players who learnt it.</summary>
    public const string COLLECT_TOO = "Enter";

    public static void Bind(KeyboardMap keys, GameObject camera)
    {
        var reels = camera.GetComponent<Reels.ReelsManager>();
        for (int r = 0; r < 3; r++)
        {
            int reel = r;
            keys.Bind((r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), () => reels?.bottomReelButtons[reel], ReelPlateAt,
                () => reels?.ReelButtonsUsable == true);
        }
        // The handlers ignore a choice while the game is busy; the plates say so by going out.
        static bool Free() => !GameManager.Instance.gameStatus.gameInProcess;
        static bool AutoAllowed() => Free() && GameManager.Instance.gameStatus.usedAdvances == 0;
        keys.Bind(STAND, () => camera.GetComponent<AdvancesManager>()?.StandButton, StandPlateAt, Free)
            .Bind(AUTO, () => camera.GetComponent<AdvancesManager>()?.AutoAdvancesButton, AutoPlateAt, AutoAllowed)
            .Bind(COLLECT, () => camera.GetComponent<UpOrBonusManager>()?.CollectButton, GamblePlateAt, Free)
            .Bind(COLLECT, () => camera.GetComponent<DoubleOrBonusManager>()?.CollectButton, GamblePlateAt, Free)
            .Bind(COLLECT_TOO, () => camera.GetComponent<UpOrBonusManager>()?.CollectButton)
            .Bind(COLLECT_TOO, () => camera.GetComponent<DoubleOrBonusManager>()?.CollectButton)
            .Bind(RISK, () => camera.GetComponent<UpOrBonusManager>()?.RiskButton, GamblePlateAt, Free)
            .Bind(RISK, () => camera.GetComponent<DoubleOrBonusManager>()?.RiskButton, GamblePlateAt, Free);
    }

    // Plates under the reel buttons, at the outer ends of the advances buttons and under the gambles' buttons.
    static readonly Vector2 ReelPlateAt = new(0, -58), AutoPlateAt = new(-204, 0), StandPlateAt = new(224, 0), GamblePlateAt = new(0, -88);
}
