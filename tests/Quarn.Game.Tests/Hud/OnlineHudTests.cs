/*
 * Runs several game clients against one server and checks what their HUDs show of each other:
 * leaderboard, name tags, chat, connection label and ping. ArenaWorld owns the server and the
 * clients; With runs code for one client, and Until lets the world go on until a condition holds.
 * Tests change state on one client and read the widgets of others, so such a read has to follow an
 * Until that waits for the change to arrive.
 */
using System.Text.RegularExpressions;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Connection;
using Quarn.Game.InGameUi;
using Quarn.Game.IoCar;
using Quarn.Game.Tests.Arena;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Hud;

/// <summary>The arena HUD of three game apps in one room of a real server on a loopback port.</summary>
public class OnlineHudTests
{
    /// <summary>
    /// Longer than both the leaderboard and a name tag will show, so each has to shorten it in its
    /// own way.
    /// </summary>
    private static readonly string LongName = new('x', 500);

    private static string[] Rows(ArenaClient c) => c.Find<LeaderBoard>()!.Rows.Select(r => r.Content).ToArray();

    private static IOPlayer LocalPlayer(ArenaClient c) => c.Match.PlayerCar!.GetComponent<IOPlayer>()!;

    /// <summary>
    /// The caller disposes the returned world. Names are set only after all three clients have
    /// joined.
    /// </summary>
    private static ArenaWorld RoomOfThree(out ArenaClient a, out ArenaClient b, out ArenaClient c)
    {
        var world = new ArenaWorld();
        a = world.Join();
        b = world.Join();
        c = world.Join();
        // A lambda cannot capture an out parameter, so the clients are copied to locals first.
        var (ca, cb, cc) = (a, b, c);
        a.With(() => ca.Match.SetPlayerName("Ada"));
        b.With(() => cb.Match.SetPlayerName("Bo"));
        c.With(() => cc.Match.SetPlayerName(LongName));
        return world;
    }

    [Fact]
    public void Every_client_ranks_every_car_by_score_under_its_nickname_and_follows_changes_within_two_seconds()
    {
        using var world = RoomOfThree(out var a, out var b, out var c);
        // Scores far above what the cars' bumps pay meanwhile.
        a.With(() => LocalPlayer(a).Score = 50_000);
        world.Until(() => world.Clients.All(x => Rows(x)[0].StartsWith("Ada :  ")), "every leaderboard puts Ada first", seconds: 60);

        foreach (var client in world.Clients)
        {
            var rows = Rows(client);
            // Three human cars and the client's own three computer cars, by score; the rest of the rows are empty.
            Assert.Equal(8, rows.Length);
            Assert.Equal(new[] { "...", "..." }, rows[6..]);
            // The score is whatever follows the last space, so spaces in a name do no harm: "Ada :
            // 50000" gives 50000. int.Parse takes no group separators here, so rows must show
            // plain digits.
            var scores = rows[..6].Select(r => int.Parse(r[(r.LastIndexOf(' ') + 1)..])).ToArray();
            // Comparing with the sorted copy of the same numbers lets cars with equal scores stand
            // in either order.
            Assert.Equal(scores.OrderDescending(), scores);
            Assert.True(scores[0] >= 50_000);
            var names = rows[..6].Select(r => r[..r.IndexOf(LeaderBoard.Separator, StringComparison.Ordinal)]).ToList();
            Assert.Contains("Bo", names);
            // The name is cut one short of MaxNameChars to leave room for the ellipsis.
            Assert.Contains(new string('x', LeaderBoard.MaxNameChars - 1) + HudText.Ellipsis, names);
            // Computer cars are looked up per client because each board lists its own three.
            // Distinct tags make sure that one row cannot satisfy the check for two cars.
            var aiTags = client.FindAll<IOPlayer>().Where(p => p.IsAi).Select(p => p.GetTag()).ToList();
            Assert.Equal(3, aiTags.Distinct().Count());
            foreach (var tag in aiTags)
            {
                Assert.False(string.IsNullOrEmpty(tag));
                Assert.Contains(tag, names);
            }
        }

        // A new score is on every board at the next refresh, two seconds later at most.
        float setAt = b.App.Clock.Time;
        b.With(() => LocalPlayer(b).Score = 100_000);
        world.Until(() => world.Clients.All(x => Rows(x)[0].StartsWith("Bo :  ")), "every leaderboard puts Bo first");
        Assert.True(world.Clients.All(x => Rows(x)[1].StartsWith("Ada :  ")));
        // Both times come from B's clock, and the span covers the wait for all three boards. The
        // half second on top of the refresh interval leaves room for the relay.
        Assert.InRange(b.App.Clock.Time - setAt, 0f, LeaderBoard.RefreshInterval + 0.5f);
    }

    [Fact]
    public void Name_tags_show_the_owners_nicknames_over_their_cars_and_the_own_car_has_none()
    {
        using var world = RoomOfThree(out var a, out _, out _);
        // Waits for both names, since either may arrive first.
        world.Until(() => TagTexts(a).Contains("Bo") && TagTexts(a).Contains(PlayerTag.Shorten(LongName)), "client A's tags read the owners' names");
        var texts = TagTexts(a);
        Assert.Contains(PlayerTag.Shorten(LongName), texts);
        Assert.True(PlayerTag.Shorten(LongName).Length <= PlayerTag.MaxShownChars);
        Assert.DoesNotContain("Ada", texts);
        Assert.Null(a.Match.PlayerCar!.GetComponent<PlayerTag>());

        // A tag stands 64 pixels over its car's screen point while the car is in front of the camera,
        // and far off the screen once it is behind.
        var ai = a.FindAll<PlayerTag>().First(t => t.GetComponent<IOPlayer>()!.IsAi);
        var cam = a.Find<Camera>()!;
        foreach (float ahead in new[] { 25f, -25f })
        {
            // Puts the car on the camera's line of sight, 25 units in front or behind.
            a.With(() => ai.Transform.Position = cam.Transform.Position + cam.Transform.Forward * ahead);
            a.Frame();
            a.With(() =>
            {
                var at = ai.Label!.Transform.LocalPosition;
                // The behind case ends here, because the screen point checks below only apply to a
                // car in front.
                if (ahead < 0) { Assert.Equal(PlayerTag.OffScreen, at); return; }
                var p = cam.WorldToScreenPoint(ai.Transform.Position);
                // The frame after the placement may move car or camera, so the label is compared
                // with a newly projected point and allowed 15 pixels either way.
                Assert.InRange(at.X - p.X, -15f, 15f);
                Assert.InRange(at.Y - (p.Y + 64), -15f, 15f);
                Assert.InRange(p.X, 0f, a.App.Screen.Width);
            });
        }
    }

    private static List<string> TagTexts(ArenaClient c) =>
        c.FindAll<PlayerTag>().Where(t => t.Label is not null).Select(t => t.Label!.GetComponentInChildren<Text>()!.Content).ToList();

    [Fact]
    public void Chat_lines_reach_everyone_in_the_room_with_the_senders_name_but_not_those_who_join_later()
    {
        using var world = new ArenaWorld();
        var a = world.Join();
        var b = world.Join();
        a.With(() => a.Match.SetPlayerName("Racer"));
        // B leaves its name empty: the others read it by its player number.
        b.With(() => b.Match.SetPlayerName(""));
        Send(a, "hello\nall\u0007 \U0001F600");
        Send(b, "hi");
        // A message of spaces only adds no line: both logs are awaited at exactly two.
        Send(a, "   ");
        world.Until(() => Log(a).Count == 2 && Log(b).Count == 2, "both lines reach both players");
        int bNumber = b.Net.LocalPlayer.ActorNumber;
        // Both logs list the lines in the one order the server relayed them.
        Assert.Equal(Log(a), Log(b));
        // The newline and the bell each become a space, and the bell's joins the one already
        // before the emoji, hence two spaces before the question mark. Ordinal order puts "R"
        // before "p", so the expected array holds whichever line was relayed first.
        Assert.Equal(new[] { "Racer: hello all  ?", $"player {bNumber}: hi" }, Log(a).Order(StringComparer.Ordinal));

        var late = world.Join();
        late.With(() => late.Match.SetPlayerName("Late"));
        Send(b, "welcome");
        // The newcomer has one line while A has three, so earlier lines are not replayed on
        // joining.
        world.Until(() => Log(late).Count == 1 && Log(a).Count == 3, "the line after the join reaches the newcomer");
        Assert.Equal(new[] { $"player {bNumber}: welcome" }, Log(late));

        // A hostile "Chat" call with the wrong arguments is dropped with one log line.
        int warningsBefore = Count(late, "Remote call Chat found no");
        b.With(() => b.Find<RoomChat>()!.GetComponent<NetView>()!.RPC(RoomChat.ChatMethod, RpcTarget.All, 42, "extra"));
        // Sent by the same client after the bad call, so its arrival shows that the bad call has
        // been handled before the counts are checked.
        Send(b, "still here");
        world.Until(() => Log(late).Count == 2, "the next good line arrives");
        Assert.Equal(warningsBefore + 1, Count(late, "Remote call Chat found no"));
        Assert.Equal(2, Log(late).Count);
    }

    /// <summary>
    /// Goes through the chat box and its send method, so the text takes the same path as a typed
    /// line.
    /// </summary>
    private static void Send(ArenaClient c, string text) => c.With(() =>
    {
        var chat = c.Find<IOChat>()!;
        chat.ChatText!.Text = text;
        chat.SendRoomChatMessage();
    });

    /// <summary>
    /// Returns a copy, so a log taken for a comparison does not change as more lines arrive.
    /// </summary>
    private static List<string> Log(ArenaClient c) => c.Find<IOChat>()!.Lines.ToList();

    private static int Count(ArenaClient c, string text) => c.App.Log.Lines.Count(l => l.Message.Contains(text));

    /// <summary>Draws the immediate-mode labels into a list, as the window does.</summary>
    private sealed class Labels : IImmediateGui
    {
        public readonly List<string> Texts = new();
        public void Label(string text) => Texts.Add(text);
    }

    [Fact]
    public void The_connection_label_names_each_state_in_the_players_language_and_colour_the_pedals_too_and_the_ping_shows_a_number()
    {
        using var world = new ArenaWorld();
        var en = world.Add();
        var tr = world.Add();
        // Set before the first step, so that the label's first recorded text is already Turkish.
        tr.App.Screen.SystemLanguage = "tr";
        var seen = new Dictionary<ArenaClient, List<(string, Color, bool)>> { [en] = new(), [tr] = new() };
        // Adds an entry only when text, colour or pulse differs from the last one, so a state
        // lasting many steps is listed once. It runs inside the Until conditions to sample the
        // label while the world moves on.
        void Watch()
        {
            foreach (var (c, list) in seen)
            {
                var label = c.Find<ConnectionStatus>()!;
                var text = label.GetComponent<Text>()!;
                var entry = (text.Content, text.Color, label.GetComponent<ButtonScaler>()!.Enabled);
                if (list.Count == 0 || list[^1] != entry) list.Add(entry);
            }
        }
        world.Steps(1);
        world.Until(() => { Watch(); return en.Match.PlayerCar is not null && tr.Match.PlayerCar is not null; }, "both are in the room");
        world.Steps(10);
        Watch();
        foreach (var (c, gas, brake) in new[] { (en, "GAS", "BRAKE"), (tr, "GAZ", "FREN") })
        {
            var dash = c.Find<CarDashboard>()!;
            Assert.Equal((gas, brake), c.With(() => (dash.GasButton!.GetComponentInChildren<Text>()!.Content, dash.BrakeButton!.GetComponentInChildren<Text>()!.Content)));
        }
        en.With(() => en.Net.Disconnect());
        tr.With(() => tr.Net.Disconnect());
        world.Until(() => { Watch(); return seen.Values.All(l => l[^1].Item1 is "Disconnected" or "Bağlantı Koptu!"); }, "both labels say so");

        // A state that lasts under seven frames (connecting, on a loopback link) may never show;
        // the ones that do show have their colour, and only the lost connection pulses.
        var words = new Dictionary<ArenaClient, string[]>
        {
            [en] = new[] { "No Connection", "Connecting", "Connected", "Disconnecting", "Disconnected" },
            [tr] = new[] { "Bağlantı yok", "Bağlanıyor", "Bağlandı", "Bağlantı kapatılıyor", "Bağlantı Koptu!" },
        };
        foreach (var (c, list) in seen)
        {
            var w = words[c];
            Assert.Equal((w[0], Color.White, false), list[0]);
            Assert.Contains((w[2], Color.Green, false), list);
            Assert.Equal((w[4], Color.Red, true), list[^1]);
            // The word's index picks the expected look: 1 is connecting, 2 is green and still, and
            // both 3 and 4 fall to the last arm, red and pulsing. The first entry is skipped
            // because the white idle state was checked above.
            foreach (var (text, color, pulse) in list.Skip(1))
                Assert.Equal(Array.IndexOf(w, text) switch { 1 => (ConnectionStatus.Connecting, false), 2 => (Color.Green, false), _ => (Color.Red, true) },
                    (color, pulse));
        }

        var gui = new Labels();
        // The ping is an immediate-mode label, not a widget, so it is read by running a GUI pass
        // into the list.
        en.App.RunGuiPass(gui);
        Assert.Contains(gui.Texts, t => Regex.IsMatch(t, @"^Ping: \d+$"));
    }
}
