using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Services.Social;

/// <summary>
/// The game service's sign-in: asks for the nickname the player signs in under. Sign in (or Enter)
/// answers with the typed name, Cancel (or Escape) with null; the answer is given once and the
/// screen closes.
/// </summary>
public sealed class SignInScreen : Component
{
    private Action<string?>? _done;
    private InputField? _input;

    public static SignInScreen Open(App app, Func<string, string> translate, Action<string?> done)
    {
        var (canvas, box) = OverlayWidgets.Overlay(app, "SignInScreen", new Vector2(560, 300));
        var screen = canvas.AddComponent<SignInScreen>();
        screen._done = done;
        OverlayWidgets.Label(box, "Title", translate("sign_in_title"), 34, new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(520, 44),
            color: OverlayWidgets.Frame);
        var input = new GameObject("NameInput", box).AddComponent<InputField>();
        input.Anchor = new Vector2(0.5f, 0.5f);
        input.Offset = new Vector2(0, 15);
        input.Size = new Vector2(440, 54);
        input.Placeholder = translate("enter_nick");
        input.CharacterLimit = LeaderboardLimits.MaxNameLength;
        input.AddSubmitListener(_ => screen.Answer(screen._input?.Text));
        screen._input = input;
        UiSystem.For(app).Focus(input);
        OverlayWidgets.Button(box, "SignInButton", translate("sign_in"), new Vector2(0.5f, 0f), new Vector2(-115, 55), new Vector2(210, 56),
            () => screen.Answer(screen._input?.Text));
        OverlayWidgets.Button(box, "CancelButton", translate("id_cancel"), new Vector2(0.5f, 0f), new Vector2(115, 55), new Vector2(210, 56),
            () => screen.Answer(null));
        return screen;
    }

    protected override void Update()
    {
        // The focused input takes Escape first and lets go of the keyboard; the next one cancels.
        if (App.Input.GetKeyDown(Key.Escape) && UiSystem.For(App).Focused is null) Answer(null);
    }

    private void Answer(string? name)
    {
        var done = _done;
        _done = null;
        if (done is null) return;
        GameObject.Destroy(GameObject);
        done(name);
    }
}
