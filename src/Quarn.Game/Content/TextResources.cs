using System.Reflection;
using Quarn.Engine;

namespace Quarn.Game.Content;

/// <summary>
/// The game's text resources. Each file of Content/Text is embedded as "Quarn.Text.&lt;name&gt;" and
/// registered under its bare name ("Nicknames"); the text is read from the assembly when it is loaded.
/// </summary>
public static partial class GameContent
{
    private const string TextPrefix = "Quarn.Text.";

    static partial void RegisterTexts(App app)
    {
        var assembly = typeof(GameContent).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(TextPrefix, StringComparison.Ordinal)) continue;
            var name = resource[TextPrefix.Length..];
            app.Resources.AddText(name, () => ReadText(assembly, resource));
        }
    }

    private static string ReadText(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Embedded text '{resource}' is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
