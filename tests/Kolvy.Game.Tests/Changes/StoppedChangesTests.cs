using Kolvy.Cli.Bot;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Runner;
using Xunit;

namespace Kolvy.Game.Tests.Changes;

/// <summary>
/// A code's redemption, a rename and the onboarding's name, each stopped between two of its writes (the phone killed
/// at one write), then started again: the player has what it paid for, paid once, and holds no name its game does
/// not show; a second start changes nothing more.
/// </summary>
public sealed class StoppedChangesTests : IDisposable
{
    private readonly StopKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string Uid(BotDevice d) => d.Uid!;

    // ---------------------------------------------------------------- a bonus code

    public static TheoryData<string> CodeStops => ["note", "mark", "credit", "none"];

    [Theory]
    [MemberData(nameof(CodeStops))]
    public void A_code_stopped_at_any_write_is_credited_once_by_the_next_start(string stop)
    {
        var a = _kit.Phone(1);
        var uid = Uid(a);
        _kit.Cloud.Database().SetRawJson($"bonus/{uid}/GIFT50", "{\"type\":\"gem\",\"value\":50}");
        var gems = a.Record!.Diamond;
        a.Do(() =>
        {
            enableManager.Instance!.settingsBtn!.Click();
        });
        a.Play(1, botPlays: false);
        a.Do(() =>
        {
            var settings = a.World.FindObjectOfType<Settings>(includeInactive: true)!;
            settings.inputPseudo!.Text = "GIFT50";
            settings.getUserBonusInput();
        });
        var used = () => _kit.Cloud.Database().Get($"bonus/{uid}/GIFT50/used").Value is true;
        var stopped = stop switch
        {
            "note" => StopKit.StopAt(a, () => true, $"{uid}/gameData", _kit.Save),
            "mark" => StopKit.StopAt(a, () => a.Record!.pendingChanges.Count == 1, $"bonus/{uid}/GIFT50"),
            "credit" => StopKit.StopAt(a, used, $"{uid}/gameData", _kit.Save),
            _ => a.PlayUntil(() => a.Record!.pendingChanges.Count == 0 && used() && a.Do(() => FirebaseData.Instance!.GameStored), 10, botPlays: false),
        };
        Assert.True(stopped, "stopped at the " + stop + ": " + StopKit.Last(a));

        var b = _kit.Restart(a);
        // the code is used exactly when its reward is in the game, and the game has nothing left to do
        Assert.Equal(used() ? gems + 50 : gems, b.Record!.Diamond);
        Assert.Equal(stop != "note", used());
        Assert.Empty(b.Record.pendingChanges);
        Assert.True(b.PlayUntil(() => b.Do(() => FirebaseData.Instance!.GameStored), 5, botPlays: false));
        Assert.Equal(b.Record.Diamond, _kit.Stored(uid).Diamond);
        Assert.Empty(_kit.Stored(uid).pendingChanges);

        var c = _kit.Restart(b);
        Assert.Equal(b.Record.Diamond, c.Record!.Diamond);
    }

    // ---------------------------------------------------------------- a rename

    public static TheoryData<string> RenameStops => ["price", "after the price", "claim", "name", "profile", "none"];

    [Theory]
    [MemberData(nameof(RenameStops))]
    public void A_rename_stopped_at_any_write_shows_the_new_name_paid_once_or_gives_the_price_back(string stop)
    {
        var a = _kit.Phone(1);
        var uid = Uid(a);
        a.Do(() =>
        {
            a.Record!.Diamond = 500;
            SaveGame.Save();
        });
        Assert.True(a.PlayUntil(() => a.Do(() => FirebaseData.Instance!.GameStored), 5, botPlays: false));
        var before = a.Record!.user_pseudo;
        const string name = "Renamed77";
        a.Do(() => FirebaseData.Instance!.checkIfPseudoUsed(name));
        var claimed = () => _kit.Cloud.Database().Get($"pseudos/{name}/uid").ValueText == uid;
        var stopped = stop switch
        {
            "price" => StopKit.StopAt(a, () => true, $"{uid}/gameData", _kit.Save),
            "after the price" => StopKit.StopAtSecond(a, () => true, $"{uid}/gameData", _kit.Save),
            "claim" => StopKit.StopAt(a, () => a.Record.pendingChanges.Count == 1, $"pseudos/{name}"),
            "name" => StopKit.StopAt(a, claimed, $"{uid}/gameData", _kit.Save),
            "profile" => StopKit.StopAt(a, () => _kit.Stored(uid).user_pseudo == name, $"users/{uid}"),
            _ => a.PlayUntil(() => a.Record.user_pseudo == name && a.Do(() => FirebaseData.Instance!.StoredForSignIn), 10, botPlays: false),
        };
        Assert.True(stopped, "stopped at the " + stop + ": " + StopKit.Last(a));

        var b = _kit.Restart(a);
        var shown = b.Record!.user_pseudo == name;
        if (stop != "after the price") Assert.Equal(stop is "name" or "profile" or "none", shown);
        // the new name shown and paid once, or the former one kept with the price back, and the new name not held
        Assert.Equal(shown ? 400 : 500, b.Record.Diamond);
        Assert.Equal(shown, claimed());
        if (!shown) Assert.Equal(before, b.Record.user_pseudo);
        Assert.Empty(b.Record.pendingChanges);
        // every name the player holds is its game's or its former one (a claim is never removed)
        Assert.Subset(new HashSet<string> { before, name }, _kit.NamesHeldBy(uid).ToHashSet());
        Assert.True(b.PlayUntil(() => _kit.Cloud.Database().Get($"users/{uid}/pseudo").ValueText == b.Record.user_pseudo, 5, botPlays: false),
            "the profile shows the game's name");

        var c = _kit.Restart(b);
        Assert.Equal((b.Record.user_pseudo, b.Record.Diamond), (c.Record!.user_pseudo, c.Record.Diamond));
    }

    // ---------------------------------------------------------------- the onboarding's name

    public static TheoryData<string> OnboardingStops => ["claim", "first save", "none"];

    [Theory]
    [MemberData(nameof(OnboardingStops))]
    public void An_onboarding_stopped_between_its_claim_and_its_first_save_keeps_the_name_it_chose(string stop)
    {
        var a = _kit.Fresh(1, [new OnboardingMove()]);
        var noted = () => a.World.Preferences.GetString(UnfinishedChanges.OnboardingNamePreference).Length > 0;
        string Chosen() => a.World.Preferences.GetString(UnfinishedChanges.OnboardingNamePreference).Split('\n')[0];
        var stopped = stop switch
        {
            // the name's look-up goes on, its claim is held
            "claim" => StopKit.StopAtSecond(a, () => a.Do(() => a.World.FindObjectOfType<onboarding>() is { g_inputBlock.ActiveSelf: true })
                && a.Bot.ChosenName is { } chosen && a.Do(() => a.World.FindObjectOfType<onboarding>()!.if_name!.Text) == chosen, "pseudos", seconds: 120, botPlays: true),
            "first save" => StopKit.StopAt(a, () => noted() && _kit.Cloud.Database().Get($"pseudos/{Chosen()}").Exists, "", _kit.Save, 120, botPlays: true),
            _ => a.PlayUntil(() => a.World.Scenes.ActiveSceneName == "Scene-Dev" && !noted(), 120),
        };
        Assert.True(stopped, "stopped at the " + stop + ": " + StopKit.Last(a));
        var name = stop == "none" ? a.Record!.user_pseudo : Chosen();
        var uid = Uid(a);

        // the player goes on as a person would: it types the name it chose again where the game offers it (a name
        // of its own otherwise, which must not be needed)
        var b = _kit.Restart(a, [new OnboardingMove(_ => "Another1")]);
        Assert.True(b.PlayUntil(() => b.Record is { user_pseudo.Length: > 0 }, 60), "the game has a name: " + StopKit.Last(b));
        Assert.Equal(uid, Uid(b));
        Assert.Equal(name, b.Record!.user_pseudo);
        Assert.Equal([name], _kit.NamesHeldBy(uid));
        Assert.True(b.PlayUntil(() => b.World.Preferences.GetString(UnfinishedChanges.OnboardingNamePreference).Length == 0, 10),
            "the note is cleared once the game is stored with its name");
    }

    [Fact]
    public void An_onboarding_whose_phone_cannot_note_the_name_claims_nothing_and_claims_it_once_the_phone_can()
    {
        var a = _kit.Fresh(1, [new OnboardingMove()]);
        var prefs = a.Device.Preferences;
        var full = true;
        // the disk is full for the note's write alone: the anonymous sign-in before it is kept
        prefs.BeforeWrite = _ =>
        {
            if (full && prefs.HasKey(UnfinishedChanges.OnboardingNamePreference)) throw new IOException("No space left on device");
        };
        Assert.True(a.PlayUntil(() => a.World.Log.Lines.Any(l => l.Text.Contains("the phone could not note it")), 120, botPlays: true),
            "the note refused: " + StopKit.Last(a));
        // long enough for a claim sent anyway to land
        a.Play(5, botPlays: false);
        var uid = Uid(a);
        Assert.Empty(_kit.NamesHeldBy(uid));
        Assert.True(string.IsNullOrEmpty(a.Record?.user_pseudo));

        // space again: the player presses save once more, and the name it noted is claimed and shown
        full = false;
        Assert.True(a.PlayUntil(() => a.Record is { user_pseudo.Length: > 0 } && a.World.Scenes.ActiveSceneName == "Scene-Dev", 120, botPlays: true),
            "the game has a name: " + StopKit.Last(a));
        Assert.Equal([a.Record!.user_pseudo], _kit.NamesHeldBy(uid));
    }
}
