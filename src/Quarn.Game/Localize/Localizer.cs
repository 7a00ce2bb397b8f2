using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Localize;

/// <summary>
/// Put on a text label whose authored text is a localisation key: when the label starts, its
/// text becomes the translation of that key, once. Enabling the label again does not translate
/// the translated text a second time.
/// </summary>
public sealed class Localizer : Component
{
    private bool _translated;

    protected override void Start() => Translate();

    private void Translate()
    {
        if (_translated) return;
        var text = GetComponent<Text>();
        if (text is not null) text.Content = LocalDicts.Translate(text.Content) ?? "";
        _translated = true;
    }
}
