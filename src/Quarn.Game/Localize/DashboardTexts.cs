using Quarn.Engine.UI;
using Quarn.Vehicles;

namespace Quarn.Game.Localize;

/// <summary>The on-screen driving controls' texts in the player's language.</summary>
public static class DashboardTexts
{
    /// <summary>Names the pedals by their keys and has them translated when they start, like every other label.</summary>
    public static void Localize(CarDashboard dashboard)
    {
        dashboard.SetPedalLabels("pedal_gas", "pedal_brake");
        foreach (var pedal in new[] { dashboard.GasButton, dashboard.BrakeButton })
            pedal?.GetComponentInChildren<Text>()?.GameObject.AddComponent<Localizer>();
    }
}
