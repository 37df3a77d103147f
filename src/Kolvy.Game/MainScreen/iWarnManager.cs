/*
 * Shows and hides the "new" badges and keeps the hero button's number in step with them. The
 * look-tab methods go through Raise and Lower, which use a mark's active flag to tell whether it
 * is already counted, then adjust the total through setiWarnHeroMainUICount. The shop and
 * leaderboard badges stay out of that total and are remembered in the preferences instead.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>The "new" badges: the hero button's counter, the six look-tab marks, the shop and leaderboard badges.</summary>
public sealed class iWarnManager : Singleton<iWarnManager>
{
    public const string LeaderboardPreference = "iWarningOpenLeaderboard";
    public const string ShopPreferencePrefix = "shop_";
    /// <summary>
    /// The tutorial that must be completed before the missing-name notice and the shop badge can
    /// appear.
    /// </summary>
    private const int HowToPlayGameTutorialId = 1;

    public GameObject? iWarningHeroMainScreen;
    public TextLabel? iWarningHeroMainScreenCount;
    public int totalCountNotifHeroUIMain;

    public GameObject? iWarningCharShields, iWarningCharWeapons, iWarningCharArmors, iWarningCharCapes,
        iWarningCharTrinkets, iWarningCharHelmets;

    public GameObject? iWarningHeroShop;
    public GameObject? iWarningOpenLeaderboard;

    /// <summary>The preference that says the shop was opened in this application version.</summary>
    public string ShopPreferenceKey => ShopPreferencePrefix + World.Device.ApplicationVersion;

    protected override void OnFirstFrame()
    {
        totalCountNotifHeroUIMain = 0;
        var record = UserDataSecure.Instance;
        // A player still without a name after the first tutorial adds 1 to the hero badge with no
        // look-tab mark behind it, so lowering marks does not take this one away.
        if (record is not null && string.IsNullOrEmpty(record.user_pseudo) && IsFirstTutorialDone) setiWarnHeroMainUICount(1);
        checkAndSetShopiWarn();
    }

    private static bool IsFirstTutorialDone => UserDataSecure.Instance?.IsTutorialCompleted(HowToPlayGameTutorialId) ?? false;

    /// <summary>Adds to the hero badge's count; at 0 or below the badge hides and the count restarts at 0.</summary>
    public void setiWarnHeroMainUICount(int addLessCount)
    {
        // Negative values subtract. From 1, adding -1 gives 0 and hides the badge; from 0, another
        // -1 is put back to 0, so the next raise shows 1 again.
        totalCountNotifHeroUIMain += addLessCount;
        if (totalCountNotifHeroUIMain > 0)
        {
            iWarningHeroMainScreen?.SetActive(true);
            if (iWarningHeroMainScreenCount is not null)
                iWarningHeroMainScreenCount.Text = totalCountNotifHeroUIMain.ToString(CultureInfo.InvariantCulture);
            return;
        }
        totalCountNotifHeroUIMain = 0;
        iWarningHeroMainScreen?.SetActive(false);
        if (iWarningHeroMainScreenCount is not null) iWarningHeroMainScreenCount.Text = "";
    }

    private void Raise(GameObject? mark)
    {
        // A mark already showing has been counted. Two weapon notices in a row therefore add 1,
        // not 2.
        if (mark is null || mark.ActiveSelf) return;
        mark.SetActive(true);
        setiWarnHeroMainUICount(1);
    }

    private void Lower(GameObject? mark)
    {
        // A hidden mark adds nothing to the total, so lowering it again must not subtract.
        if (mark is null || !mark.ActiveSelf) return;
        mark.SetActive(false);
        setiWarnHeroMainUICount(-1);
    }

    public void weaponiWarnActivate() => Raise(iWarningCharWeapons);
    public void armoriWarnActivate() => Raise(iWarningCharArmors);
    public void shieldiWarnActivate() => Raise(iWarningCharShields);
    public void trinketiWarnActivate() => Raise(iWarningCharTrinkets);
    public void capesiWarnActivate() => Raise(iWarningCharCapes);
    public void helmetsiWarnActivate() => Raise(iWarningCharHelmets);

    public void weaponiWarnDESActivate() => Lower(iWarningCharWeapons);
    public void armoriWarnDESActivate() => Lower(iWarningCharArmors);
    public void shieldiWarnDESActivate() => Lower(iWarningCharShields);
    public void trinketiWarnDESActivate() => Lower(iWarningCharTrinkets);
    public void capesiWarnDESActivate() => Lower(iWarningCharCapes);
    public void helmetdiWarnDESActivate() => Lower(iWarningCharHelmets);

    public void checkAndSetShopiWarn()
    {
        // The key contains the application version, so a new version finds no stored value, reads
        // 0 and shows the badge again.
        if (IsFirstTutorialDone && World.Preferences.GetInt(ShopPreferenceKey, 0) == 0) iWarningHeroShop?.SetActive(true);
    }

    /// <summary>The shop calls it when it opens.</summary>
    public void checkAndRemoveShopiWarn()
    {
        // Stored as well as hidden, so that the check on the next start does not bring the badge
        // back in this version.
        World.Preferences.SetInt(ShopPreferenceKey, 1);
        iWarningHeroShop?.SetActive(false);
    }

    public void removeiWarnLeaderboard()
    {
        // This key has no version in it, so one dismissal also holds after an update; UITop reads
        // it before calling here.
        World.Preferences.SetInt(LeaderboardPreference, 1);
        iWarningOpenLeaderboard?.SetActive(false);
    }
}
