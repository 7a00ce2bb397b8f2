using Quarn.Game.Content.Cars;
using Quarn.Game.Localize;
using Quarn.Services.Ads;

namespace Quarn.Game.Services;

/// <summary>
/// The game's own ads: every car of the catalogue in its colour, with bars for its top speed,
/// torque, brakes and torque for its weight, each measured against the best car of the
/// catalogue. The labels are made in the language of the app that is current.
/// </summary>
public static class HouseAds
{
    public static IReadOnlyList<HouseAd> FromCatalogue()
    {
        var cars = CarCatalogue.All;
        float speed = 0, torque = 0, brake = 0, pull = 0;
        foreach (var c in cars)
        {
            speed = MathF.Max(speed, c.MaxSpeed);
            torque = MathF.Max(torque, c.EngineTorque);
            brake = MathF.Max(brake, c.BrakeTorque);
            pull = MathF.Max(pull, c.EngineTorque / c.Mass);
        }
        string speedLabel = Label("id_topspeed"), torqueLabel = Label("id_tork"),
            brakeLabel = Label("id_break"), pullLabel = Label("id_acceleration");
        var ads = new List<HouseAd>(cars.Count);
        foreach (var c in cars)
            ads.Add(new HouseAd(DisplayName(c.Name), c.BodyColor, new[]
            {
                new HouseAdStat(speedLabel, c.MaxSpeed / speed),
                new HouseAdStat(torqueLabel, c.EngineTorque / torque),
                new HouseAdStat(brakeLabel, c.BrakeTorque / brake),
                new HouseAdStat(pullLabel, c.EngineTorque / c.Mass / pull),
            }));
        return ads;
    }

    /// <summary>The car's name as a player reads it: "IO_Model_Cars_Lingo" is "LINGO".</summary>
    public static string DisplayName(string assetName)
    {
        int cut = assetName.LastIndexOf('_');
        var tail = cut >= 0 && cut < assetName.Length - 1 ? assetName[(cut + 1)..] : assetName;
        return tail.ToUpperInvariant();
    }

    private static string Label(string key) => LocalDicts.Translate(key) ?? key;
}
