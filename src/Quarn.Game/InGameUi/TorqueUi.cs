using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.Localize;

namespace Quarn.Game.InGameUi;

/// <summary>
/// The power counter: "Torque : 349" on the HUD, with a short pulse of its button whenever the
/// local car's engine torque changes. Sits on the label's text widget, inside the button.
/// </summary>
public sealed class TorqueUi : Component
{
    private Text? _text;
    private ButtonScaler? _buttonScaler;
    private bool _scaling;
    private Button? _button;
    private string? powerTranslatedStr;

    protected override void Start() => Bind();

    // The local car may report its torque in the very frame the HUD starts, before this Start.
    private void Bind()
    {
        if (powerTranslatedStr is not null) return;
        _text = GetComponent<Text>();
        _buttonScaler = GetComponentInParent<ButtonScaler>();
        _button = GetComponentInParent<Button>();
        powerTranslatedStr = LocalDicts.Translate("power") ?? "";
    }

    /// <summary>Shows <paramref name="newTorque"/> (its whole part) and pulses the button, unless a pulse is running.</summary>
    public void OnTorqueChanged(float newTorque)
    {
        Bind();
        if (_text is not null)
            _text.Content = powerTranslatedStr + " : " + ((int)newTorque).ToString(CultureInfo.InvariantCulture);
        if (!_scaling) StartRoutine(ScaleRoutine());
    }

    private IEnumerator ScaleRoutine()
    {
        _scaling = true;
        _buttonScaler?.SetEnable(true);
        yield return C.WaitFor100MiliSec;
        yield return C.WaitFor100MiliSec;
        _buttonScaler?.SetEnable(false);
        if (_button is not null) _button.Transform.LocalScale = Vector3.One;
        _scaling = false;
    }
}
