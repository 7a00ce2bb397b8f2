using System.Collections;
using System.Globalization;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.Garage;

namespace Quarn.Game.InGameUi;

/// <summary>
/// The coin counter: shows the profile's coins and, when coins are won, counts up to the new
/// total tick by tick with a click. Sits on the label's text widget, beside its audio source.
/// </summary>
public sealed class CoinsUi : Component
{
    private Text? _text;
    private AudioSource? _audioSource;

    protected override void Start() => Bind();

    private void Bind()
    {
        _text ??= GetComponent<Text>();
        _audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>Counts up to the profile's coins from that total less <paramref name="increaseCashAmount"/>.</summary>
    public void OnCoinsChanged(int increaseCashAmount) => StartRoutine(SetCashAmountCounter(increaseCashAmount));

    /// <summary>
    /// The count-up, started on this component by whoever has just added
    /// <paramref name="increaseAmount"/> coins to the profile: steps of 1 up to 100 coins, of 10
    /// above, one tick each 0.1 s, always ending on the profile's total (read anew each tick).
    /// </summary>
    public IEnumerator SetCashAmountCounter(int increaseAmount)
    {
        Bind();
        var profile = PlayerManager.Instance;
        // Counted in 64 bits, so a total near the top of the integer range cannot wrap round.
        long initialAmount = (long)profile.CashAmount - increaseAmount;
        long currentAmount = initialAmount;
        int stepAmount = increaseAmount <= 100 ? 1 : 10;
        while (true)
        {
            currentAmount += stepAmount;
            if (currentAmount < profile.CashAmount)
            {
                _audioSource?.Play();
                Show(currentAmount);
                yield return C.WaitFor100MiliSec;
            }
            else
            {
                Show(profile.CashAmount);
                yield break;
            }
        }
    }

    private void Show(long amount)
    {
        if (_text is not null) _text.Content = amount.ToString("N0", CultureInfo.InvariantCulture);
    }
}
