using System.Collections.ObjectModel;
using Quarn.Engine;

namespace Quarn.Game.Consts;

/// <summary>
/// The vehicle catalogue (asset name and price per vehicle id), the vehicle chosen for the next
/// arena visit and the coin reward of a watched video.
/// </summary>
public static class Statics
{
    /// <summary>
    /// Asset name per vehicle id. The same name is the networked car asset of the arena, the car
    /// asset the offline launcher loads and the garage's showcase object. Ids run 10..170 in steps of
    /// 10 without 90; the table enumerates in ascending id order.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> CarNoToName;

    /// <summary>Price in coins per vehicle id; holds exactly the ids of <see cref="CarNoToName"/>.</summary>
    public static readonly IReadOnlyDictionary<int, int> CarToPrice;

    static Statics()
    {
        (int Id, string Name, int Price)[] rows =
        {
            (10, "IO_E36", 20000),
            (20, "IO_Buggy", 4000),
            (30, "IO_ModelVan", 3000),
            (40, "IO_Sedan", 1000),
            (50, "IO_Flatbed", 18000),
            (60, "IO_ModelBus", 30000),
            (70, "IO_Truck", 60000),
            (80, "IO_SUV", 12000),
            (100, "IO_Passied", 6000),
            (110, "IO_Model_Cars_Lingo", 0),
            (120, "IO_Megan", 80000),
            (130, "IO_Caravan", 100000),
            (140, "IO_Stranger", 14000),
            (150, "IO_Thunder", 2500),
            (160, "IO_Lagoon", 90000),
            (170, "IO_Diesel", 16000),
        };
        // A dictionary that is only ever added to enumerates in insertion order, so filling it in
        // ascending id order keeps the tables in that order for every reader that walks them.
        var names = new Dictionary<int, string>(rows.Length);
        var prices = new Dictionary<int, int>(rows.Length);
        foreach (var (id, name, price) in rows)
        {
            names.Add(id, name);
            prices.Add(id, price);
        }
        CarNoToName = new ReadOnlyDictionary<int, string>(names);
        CarToPrice = new ReadOnlyDictionary<int, int>(prices);
    }

    /// <summary>
    /// The vehicle the player takes into the arena; written by the garage's play action. Held in
    /// memory only: 0 (no vehicle) after a fresh start, and each spawner then uses its own default.
    /// </summary>
    public static int SelectedVehicleId
    {
        get => State.SelectedVehicleId;
        set => State.SelectedVehicleId = value;
    }

    /// <summary>
    /// The asset to spawn for <see cref="SelectedVehicleId"/>: its own, or the spawner's default
    /// when none was chosen (0). An id outside the table (set by a fault, never by the garage)
    /// also gets the default, with one warning naming it.
    /// </summary>
    public static string SelectedVehicleAsset(int defaultVehicleId)
    {
        int id = SelectedVehicleId;
        if (CarNoToName.TryGetValue(id, out var chosen)) return chosen;
        var fallback = CarNoToName[defaultVehicleId];
        if (id != 0) App.Current.Log.Warning($"Unknown selected vehicle id {id}: spawning {fallback} instead.");
        return fallback;
    }

    /// <summary>Coins paid for a completed rewarded video.</summary>
    public static int AdRewardAmount
    {
        get => State.AdRewardAmount;
        set => State.AdRewardAmount = value;
    }

    /// <summary>The writable part belongs to the running app, so two apps in one process never share it.</summary>
    private sealed class AppState
    {
        public int SelectedVehicleId;
        public int AdRewardAmount = 500;
    }

    private static AppState State => App.Current.Singleton(() => new AppState());
}
