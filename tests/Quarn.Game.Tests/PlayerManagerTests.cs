/*
 * Checks how PlayerManager loads, changes and stores the player's coins and vehicles. Each test
 * fills the preferences before it creates a GameTestApp, then goes through PlayerManager.Instance
 * and compares the profile with the raw stored values, the error lines and the number of saves.
 * The last test uses a file in place of memory to carry the profile from one app to the next.
 */
using Quarn.Engine;
using Quarn.Game.Garage;

namespace Quarn.Game.Tests;

public class PlayerManagerTests
{
    private const string ConvertError = "ERROR: Converting vehicle str to int.";

    /// <summary>
    /// The string is stored before the app exists, so the manager finds it when it first loads.
    /// </summary>
    private static GameTestApp WithStoredVehicles(string stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerManager.VehiclePrefStr, stored);
        return new GameTestApp(prefs: prefs);
    }

    [Fact]
    public void First_run_owns_the_free_vehicle_with_no_coins_and_writes_nothing()
    {
        using var game = new GameTestApp();

        var profile = PlayerManager.Instance;

        Assert.Equal(0, profile.CashAmount);
        Assert.Equal(new[] { 110 }, profile.AvailableVehicles);
        Assert.False(game.Prefs.HasKey(PlayerManager.CashAmountPrefStr));
        Assert.False(game.Prefs.HasKey(PlayerManager.VehiclePrefStr));
        // Reading the defaults must not store them; the keys stay absent until something changes.
        Assert.Equal(0, game.Memory.SaveCount);
        Assert.Equal(1, game.Log.Count("PlayerManager initialized."));
        // Asking again gives the same object, so changes made through one reference are seen
        // through the others.
        Assert.Same(profile, PlayerManager.Instance);
    }

    /// <summary>
    /// Empty pieces and ids of 0 or below are dropped without a word; a piece that is no int costs
    /// one error each. In "110,99999999999,4x0, ,40" the number too big, the letter and the lone
    /// space make three. Spaces around a number and a plus sign are accepted, and duplicates stay.
    /// A stored empty string means no vehicles, unlike a missing key, which gives 110.
    /// </summary>
    [Theory]
    [InlineData("110,40,", new[] { 110, 40 }, 0)]
    [InlineData("110,,40", new[] { 110, 40 }, 0)]
    [InlineData("110,abc,40", new[] { 110, 40 }, 1)]
    [InlineData("0,-5,110", new[] { 110 }, 0)]
    [InlineData("110,110,", new[] { 110, 110 }, 0)]
    [InlineData("", new int[0], 0)]
    [InlineData(",,,", new int[0], 0)]
    [InlineData(" 40 ,+150,", new[] { 40, 150 }, 0)]
    [InlineData("110,99999999999,4x0, ,40", new[] { 110, 40 }, 3)]
    [InlineData("999,", new[] { 999 }, 0)]
    public void Stored_vehicle_strings_are_read_piece_by_piece(string stored, int[] owned, int errors)
    {
        using var game = WithStoredVehicles(stored);

        Assert.Equal(owned, PlayerManager.Instance.AvailableVehicles);
        Assert.Equal(errors, game.Log.Count(ConvertError));
        Assert.Equal(errors, game.ErrorCount);
        // Loading never repairs the stored string.
        Assert.Equal(stored, game.Prefs.GetString(PlayerManager.VehiclePrefStr));
    }

    /// <summary>
    /// In the written form each id is followed by a comma, the last one too. Pieces dropped on
    /// loading disappear with the first write: "0,abc,110,,40" loads as 110 and 40 and is stored as
    /// "110,40,150,".
    /// </summary>
    [Theory]
    [InlineData("110", "110,150,")]
    [InlineData("110,40,", "110,40,150,")]
    [InlineData("110,110,", "110,110,150,")]
    [InlineData("0,abc,110,,40", "110,40,150,")]
    [InlineData("", "150,")]
    public void Adding_a_vehicle_rewrites_the_list_in_its_written_form(string stored, string written)
    {
        using var game = WithStoredVehicles(stored);

        PlayerManager.Instance.AddNewVehicle(150);

        Assert.Equal(written, game.Prefs.GetString(PlayerManager.VehiclePrefStr));
        Assert.Equal(1, game.Memory.SaveCount);
    }

    [Fact]
    public void A_vehicle_already_owned_is_added_again()
    {
        using var game = new GameTestApp();

        PlayerManager.Instance.AddNewVehicle(110);

        Assert.Equal(new[] { 110, 110 }, PlayerManager.Instance.AvailableVehicles);
        // The free vehicle was never stored before; the first write puts it in the string with the
        // new one.
        Assert.Equal("110,110,", game.Prefs.GetString(PlayerManager.VehiclePrefStr));
    }

    /// <summary>
    /// A price equal to the balance is covered, so 500 minus 500 leaves 0. At 499 nothing is taken
    /// or saved, while a price of 0 counts as covered and does save.
    /// </summary>
    [Theory]
    [InlineData(499, 500, 499, false)]
    [InlineData(500, 500, 0, true)]
    [InlineData(501, 500, 1, true)]
    [InlineData(0, 0, 0, true)]
    public void RemoveCash_takes_coins_only_when_the_balance_covers_them(int balance, int price, int left, bool saved)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PlayerManager.CashAmountPrefStr, balance);
        using var game = new GameTestApp(prefs: prefs);

        PlayerManager.Instance.RemoveCash(price);

        Assert.Equal(left, PlayerManager.Instance.CashAmount);
        Assert.Equal(left, prefs.GetInt(PlayerManager.CashAmountPrefStr));
        Assert.Equal(saved ? 1 : 0, prefs.SaveCount);
    }

    /// <summary>
    /// An amount of 0 still writes and saves, and a negative one lowers the balance below zero
    /// without a floor.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(-3, -3)]
    public void AddCash_always_writes_and_saves(int amount, int balance)
    {
        using var game = new GameTestApp();

        PlayerManager.Instance.AddCash(amount);

        Assert.Equal(balance, PlayerManager.Instance.CashAmount);
        Assert.True(game.Prefs.HasKey(PlayerManager.CashAmountPrefStr));
        // The odd default tells a stored 0 from a missing key, which would read as 12345.
        Assert.Equal(balance, game.Prefs.GetInt(PlayerManager.CashAmountPrefStr, 12345));
        Assert.Equal(1, game.Memory.SaveCount);
        Assert.False(game.Prefs.HasKey(PlayerManager.VehiclePrefStr));
    }

    /// <summary>
    /// The balance may be stored as a number or as text. Text with spaces around it still parses,
    /// so " 1200 " gives 1200; other text and negative values count as 0 with one error, each kind
    /// with its own message.
    /// </summary>
    [Theory]
    [InlineData(null, -250, 0, "ERROR: Negative cash amount, starting from 0.")]
    [InlineData("lots", 0, 0, "ERROR: Converting cash str to int.")]
    [InlineData("-3", 0, 0, "ERROR: Negative cash amount, starting from 0.")]
    [InlineData(" 1200 ", 0, 1200, null)]
    public void A_bad_stored_balance_counts_as_0_with_one_error_and_the_owned_cars_stay(string? text, int number, int balance, string? error)
    {
        var prefs = new MemoryPreferences();
        // A null text means the row tests a balance stored as a number.
        if (text is null) prefs.SetInt(PlayerManager.CashAmountPrefStr, number);
        else prefs.SetString(PlayerManager.CashAmountPrefStr, text);
        prefs.SetString(PlayerManager.VehiclePrefStr, "110,40,");
        using var game = new GameTestApp(prefs: prefs);

        Assert.Equal(balance, PlayerManager.Instance.CashAmount);
        Assert.Equal(new[] { 110, 40 }, PlayerManager.Instance.AvailableVehicles);
        Assert.Equal(error is null ? 0 : 1, game.ErrorCount);
        if (error is not null) Assert.Equal(1, game.Log.Count(error));
        Assert.Equal("110,40,", prefs.GetString(PlayerManager.VehiclePrefStr));

        PlayerManager.Instance.AddCash(100);
        // The next change replaces the bad value with a proper number: 100 after a balance counted
        // as 0, 1300 after " 1200 ".
        Assert.Equal(balance + 100, prefs.GetInt(PlayerManager.CashAmountPrefStr));
    }

    [Fact]
    public void The_profile_and_settings_survive_a_restart_of_the_app()
    {
        using var folder = new TempFolder();
        var path = folder.File("preferences.json");

        // The first app is disposed at the end of this block, and the second opens the path with a
        // new FilePreferences, so what it shows has come from the file.
        using (var first = new GameTestApp(prefs: new FilePreferences(path, new Log())))
        {
            PlayerManager.Instance.AddCash(1234);
            PlayerManager.Instance.AddNewVehicle(40);
            PlayerManager.Instance.RemoveCash(1000);
            General.SettingsManager.Instance.MusicOn = false;
            General.SettingsManager.Instance.Control = Consts.ControlType.Wheel;
        }

        using var second = new GameTestApp(prefs: new FilePreferences(path, new Log()));
        // 1234 added less 1000 removed leaves 234.
        Assert.Equal(234, PlayerManager.Instance.CashAmount);
        Assert.Equal(new[] { 110, 40 }, PlayerManager.Instance.AvailableVehicles);
        Assert.False(General.SettingsManager.Instance.MusicOn);
        // Never set by the first app, so this shows the default beside the changed settings.
        Assert.True(General.SettingsManager.Instance.HighGfxOn);
        Assert.Equal(Consts.ControlType.Wheel, General.SettingsManager.Instance.Control);
    }
}
