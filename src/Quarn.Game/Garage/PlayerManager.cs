using System.Globalization;
using System.Text;
using Quarn.Engine;

namespace Quarn.Game.Garage;

/// <summary>
/// The player's saved profile: the coin balance and the owned vehicles, in the order they were
/// acquired. Read from the preference store once, when first used; every change is written and
/// flushed at once. A first run writes nothing until the balance or the owned list first changes.
/// </summary>
public sealed class PlayerManager
{
    public const string CashAmountPrefStr = "CashAmount";
    public const string VehiclePrefStr = "Vehicle";

    /// <summary>The vehicle every new player owns: the one that costs nothing.</summary>
    private const string StartingVehicles = "110";

    private readonly App _app;
    private readonly List<int> _vehicles = new();

    /// <summary>The current app's profile, created on first access.</summary>
    public static PlayerManager Instance => App.Current.Singleton(static app => new PlayerManager(app));

    private PlayerManager(App app)
    {
        _app = app;
        Init();
        _app.Log.Info("PlayerManager initialized.");
    }

    public int CashAmount { get; private set; }

    /// <summary>
    /// Owned vehicle ids, oldest first; may hold duplicates and ids outside the catalogue. Changed only
    /// through <see cref="AddNewVehicle"/>, so every change is saved.
    /// </summary>
    public IReadOnlyList<int> AvailableVehicles => _vehicles;

    public void AddCash(int amount)
    {
        CashAmount += amount;
        SaveCash();
    }

    /// <summary>Takes <paramref name="amount"/> coins if the balance covers it; otherwise changes and saves nothing.</summary>
    public void RemoveCash(int amount)
    {
        if (CashAmount < amount) return;
        CashAmount -= amount;
        SaveCash();
    }

    public void AddNewVehicle(int newVehicleId)
    {
        _vehicles.Add(newVehicleId);
        SaveVehicles();
    }

    private void Init()
    {
        _vehicles.Clear();
        CashAmount = 0;
        LoadStats();
    }

    private void LoadStats()
    {
        CashAmount = LoadCash();
        ParseCarsStr(_app.Preferences.GetString(VehiclePrefStr, StartingVehicles));
    }

    /// <summary>
    /// The stored balance. A balance kept as text (an edited file) is read if it is a number; one
    /// that is not a number, or is below 0, costs one error line and counts as 0 until the next
    /// change writes the balance anew. The owned vehicles are read regardless.
    /// </summary>
    private int LoadCash()
    {
        var prefs = _app.Preferences;
        int cash = prefs.GetInt(CashAmountPrefStr, 0);
        const string NotText = "\0";
        var text = prefs.GetString(CashAmountPrefStr, NotText);
        if (text != NotText && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out cash))
        {
            _app.Log.Error("ERROR: Converting cash str to int.");
            return 0;
        }
        if (cash < 0)
        {
            _app.Log.Error("ERROR: Negative cash amount, starting from 0.");
            return 0;
        }
        return cash;
    }

    private void SaveCash()
    {
        _app.Preferences.SetInt(CashAmountPrefStr, CashAmount);
        _app.Preferences.Save();
    }

    private void SaveVehicles()
    {
        _app.Preferences.SetString(VehiclePrefStr, GenerateCarStr());
        _app.Preferences.Save();
    }

    /// <summary>Each id followed by a comma ("110,40,150,"); an empty list is the empty string.</summary>
    private string GenerateCarStr()
    {
        var sb = new StringBuilder();
        foreach (var id in AvailableVehicles) sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>
    /// Appends the ids of a stored string. The trailing comma is optional (the default "110" has none);
    /// an unreadable piece costs only itself and is logged, a non-positive one is dropped silently.
    /// </summary>
    private void ParseCarsStr(string input)
    {
        foreach (var piece in input.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                _app.Log.Error("ERROR: Converting vehicle str to int.");
                continue;
            }
            if (id <= 0) continue;
            _vehicles.Add(id);
        }
    }
}
