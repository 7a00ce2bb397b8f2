using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The arena in real windows: the real room server and two games that meet there, each named by
/// its player, one driving into the other; and the arena without a server, played offline among
/// computer cars. The games log where the cars are (QUARN_TRACE), and the test steers by it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ArenaWindowTests
{
    // The arena's settings fix a 16:10 window of 1280 x 800 whatever size it opens at.
    private const int W = 1280, H = 800;
    private static readonly Dictionary<string, string?> Trace = new() { ["QUARN_TRACE"] = "1" };
    private readonly VirtualScreen _screen;
    private readonly ITestOutputHelper _output;

    public ArenaWindowTests(VirtualScreen screen, ITestOutputHelper output) => (_screen, _output) = (screen, output);

    private GameProcess Game(int port, string profile, VirtualScreen? screen = null) => new((screen ?? _screen).Display, new[]
    {
        "--server", "127.0.0.1:" + port, "--profile", profile, "--scene", "IO_Main_Plane",
        "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture), "--screenshot-dir", ".",
    }, Trace);

    [WindowFact]
    public void Two_players_meet_on_the_room_server_and_see_each_other()
    {
        // Each game on a screen of its own, as on two machines: keys typed into one window never
        // reach the other.
        using var secondScreen = new VirtualScreen();
        int port = FreeUdpPort();
        using var server = new ServerProcess(port);
        // The second player comes once the first has opened a room: two random joins at the same
        // moment both find no room and open one each.
        using var a = Game(port, "a");
        a.WaitForLog("Joined Room", seconds: 60);
        using var b = Game(port, "b", secondScreen);
        b.WaitForLog("Joined Room", seconds: 60);
        foreach (var g in new[] { a, b }) Assert.Contains("Joined Lobby", g.LogText());
        TypeName(a, "Alice");
        TypeName(b, "Bob");
        server.WaitForLine("rooms 1, players 2,");

        // a drives up to b until b stands in front of it, then b turns to face a; each takes its
        // picture once both stand still, with the follow cameras settled behind them. A computer
        // car that bumps one out of line, before or during the pictures, means another go.
        int shots = 0;
        for (int attempt = 1; ; attempt++)
        {
            Drive(a, stopWithin: 10f, aimWithin: 12f);
            Drive(b, stopWithin: 12f, aimWithin: 12f);
            WaitUntilStill(a, b);
            var posed = new[] { a, b }.Select(Last).ToArray();
            bool inLine = posed.All(t => Distance(t) < 14f && MathF.Abs(Bearing(t)) < 15f);
            if (inLine)
            {
                shots++;
                foreach (var g in new[] { a, b })
                {
                    g.Focus();
                    g.Press("Home");
                    g.WaitForLog("Screenshot written", times: shots);
                }
                Thread.Sleep(500); // a trace line after the pictures
                if (new[] { a, b }.Select(Last).Zip(posed).All(p => SamePose(p.First, p.Second)))
                {
                    foreach (var (g, t) in new[] { a, b }.Zip(posed))
                    {
                        var shot = Png.Load(Path.Combine(g.Folder, $"arena_{shots}.png"));
                        Assert.Equal((W, H), (shot.Width, shot.Height));
                        var cam = CameraOf(t.Me, t.Heading);
                        var me = Project(cam, t.Me);
                        var other = Project(cam, t.Other!.Value);
                        int mine = CarPixels(shot, me), others = CarPixels(shot, other);
                        Assert.True(mine > 300, $"{g.Folder}: no car of its own in the picture ({mine} white pixels at {me})");
                        Assert.True(others > 150, $"{g.Folder}: the other car is not in the picture ({others} white pixels at {other}; {t})");
                    }
                    break;
                }
            }
            if (attempt == 3) throw new Xunit.Sdk.XunitException("the cars were knocked out of line three times: " + Last(a) + " / " + Last(b));
        }

        // Then a drives into b: both players' scores rise on both leaderboards. A glancing miss
        // means another run at it.
        var before = new[] { a, b }.Select(ShownScores).ToArray();
        bool Rose(GameProcess g, int i) => ShownScores(g) is var now && now.Alice > before[i].Alice && now.Bob > before[i].Bob;
        for (int attempt = 1; ; attempt++)
        {
            Drive(a, stopWithin: 6f, aimWithin: 15f, ram: true);
            var clock = Stopwatch.StartNew();
            while (!(Rose(a, 0) && Rose(b, 1)) && clock.Elapsed.TotalSeconds < 10)
            {
                foreach (var g in new[] { a, b })
                {
                    g.Focus();
                    g.Press("Home");
                }
                Thread.Sleep(1000);
            }
            if (Rose(a, 0) && Rose(b, 1)) break;
            if (attempt == 3) throw new Xunit.Sdk.XunitException($"the scores did not rise with the contact: {before[0]} / {before[1]} then {ShownScores(a)} / {ShownScores(b)}");
        }
        Assert.Contains("\"PlayerName\": \"Alice\"", PrefsText(a));
        Assert.Contains("\"PlayerName\": \"Bob\"", PrefsText(b));
        Assert.DoesNotContain("[error]", a.LogText());
        Assert.DoesNotContain("[error]", b.LogText());
    }

    [WindowFact]
    public void Without_a_server_the_arena_plays_offline_with_computer_cars()
    {
        using var game = Game(FreeUdpPort(), "solo");
        game.WaitForLog("Joined Room", seconds: 60);
        game.WaitForLog("Trace: me", seconds: 10);
        Assert.Contains("Connecting to the server failed.", game.LogText());
        // How long the player waited for a car: from the arena's first connection attempt to the offline room.
        var log = game.LogText();
        _output.WriteLine($"Offline fallback: {(LoggedAt(log, "Joined Room") - LoggedAt(log, "Connecting to the server at")).TotalSeconds:F2} s from the connection attempt to the car.");
        Assert.Matches(@"Trace: me [^\n]* ai 7", game.LogText());
        game.Raise();
        game.Focus();
        game.Press("Home");
        game.WaitForLog("Screenshot written");
        var shot = Png.Load(Path.Combine(game.Folder, "arena_1.png"));
        var sky = shot[W / 2, 8];
        Assert.True(sky.B > sky.R + 20, $"no sky at the top: {sky}");
        var t = Last(game);
        Assert.True(CarPixels(shot, Project(CameraOf(t.Me, t.Heading), t.Me)) > 300, "the player's car is not in the picture");
    }

    /// <summary>The time stamp of the first log line that contains <paramref name="text"/>.</summary>
    private static DateTimeOffset LoggedAt(string log, string text)
    {
        var line = log.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
        return DateTimeOffset.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);
    }

    // --- steering by the trace ---

    private readonly record struct TraceLine(Vector2 Me, float Heading, float Speed, Vector2? Other);

    [GeneratedRegex(@"Trace: me (-?[0-9.]+) (-?[0-9.]+) (-?[0-9.]+) ([0-9.]+)(?:; other (-?[0-9.]+) (-?[0-9.]+))?")]
    private static partial Regex TraceRegex();

    private static TraceLine Last(GameProcess g)
    {
        var m = TraceRegex().Matches(g.LogText()).LastOrDefault() ?? throw new Xunit.Sdk.XunitException("no trace line yet");
        return Parse(m);
    }

    private static TraceLine Parse(Match m)
    {
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return new TraceLine(new Vector2(F(1), F(2)), F(3), F(4), m.Groups[5].Success ? new Vector2(F(5), F(6)) : null);
    }

    private static float Distance(TraceLine t) => t.Other is { } o ? Vector2.Distance(t.Me, o) : float.MaxValue;

    private static float Bearing(TraceLine t)
    {
        var d = t.Other!.Value - t.Me;
        float want = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        float err = (want - t.Heading) % 360f;
        if (err > 180) err -= 360;
        if (err < -180) err += 360;
        return err;
    }

    /// <summary>
    /// Steers <paramref name="g"/>'s car at the other car with the arrow keys until it is within
    /// <paramref name="stopWithin"/> metres and points at it within <paramref name="aimWithin"/> degrees;
    /// then it stops there, or, to <paramref name="ram"/> the other, rolls on into it.
    /// </summary>
    private static void Drive(GameProcess g, float stopWithin, float aimWithin, bool ram = false)
    {
        g.Focus();
        var held = new HashSet<string>();
        void Hold(string key, bool down)
        {
            if (down && held.Add(key)) g.KeyDown(key);
            else if (!down && held.Remove(key)) g.KeyUp(key);
        }
        var clock = Stopwatch.StartNew();
        var lastPlace = Last(g).Me;
        double lastMoved = 0, lastCloser = 0;
        float closest = float.MaxValue;
        try
        {
            while (true)
            {
                var t = Last(g);
                Assert.True(t.Other is not null, "the other car is not in this game");
                float dist = Distance(t), err = Bearing(t);
                if (dist < stopWithin && MathF.Abs(err) < aimWithin) break;
                if (clock.Elapsed.TotalSeconds > 90) throw new TimeoutException($"could not reach the other car: {dist:F1} m, {err:F0} degrees off");
                // Caught on an obstacle, or going round and round: the reset key sets the car back
                // on its wheels, as a player would, and it backs away before it tries again.
                double now = clock.Elapsed.TotalSeconds;
                if (dist < closest - 1f) (closest, lastCloser) = (dist, now);
                if (Vector2.Distance(t.Me, lastPlace) > 0.3f) (lastPlace, lastMoved) = (t.Me, now);
                if (now - lastMoved > 4 || (now - lastCloser > 10 && dist > stopWithin + 2))
                {
                    foreach (var key in held.ToList()) Hold(key, false);
                    g.Press("r");
                    Thread.Sleep(1500);
                    g.KeyDown("Down");
                    Thread.Sleep(1200);
                    g.KeyUp("Down");
                    (lastMoved, lastCloser, closest) = (clock.Elapsed.TotalSeconds, clock.Elapsed.TotalSeconds, float.MaxValue);
                    continue;
                }
                // Far, or roughly ahead: creep towards it, steering at it (throttle up to walking
                // pace, brake when faster near the goal). Close and to one side, inside the
                // turning circle: back up steering the other way, so the nose swings round to it.
                // Close and behind: a U-turn at full lock.
                bool close = dist < 10f;
                bool reverse = close && MathF.Abs(err) > 45 && MathF.Abs(err) <= 135;
                bool slow = t.Speed < (dist > stopWithin + 12 ? 25 : 9);
                Hold("Down", reverse && t.Speed < 9);
                Hold("Up", !reverse && slow);
                Hold("space", !reverse && !slow && dist < stopWithin + 12);
                Hold("Right", reverse ? err < -6 : err > 6);
                Hold("Left", reverse ? err > 6 : err < -6);
                Thread.Sleep(100);
            }
        }
        finally
        {
            foreach (var key in held.ToList()) Hold(key, false);
        }
        var last = ram ? "Up" : "space";
        g.KeyDown(last);
        Thread.Sleep(ram ? 2000 : 1200);
        g.KeyUp(last);
    }

    /// <summary>Waits until every game's car and the other car it sees have stood still for a second and a half.</summary>
    private static void WaitUntilStill(params GameProcess[] games)
    {
        var clock = Stopwatch.StartNew();
        while (!games.All(IsStill))
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("the cars did not come to rest: " + string.Join(" / ", games.Select(g => Last(g).ToString())));
            Thread.Sleep(200);
        }
    }

    private static bool SamePose(TraceLine t, TraceLine u) =>
        Vector2.Distance(t.Me, u.Me) < 0.1f && t.Other is { } o && u.Other is { } p && Vector2.Distance(o, p) < 0.1f;

    private static bool IsStill(GameProcess g)
    {
        var lines = TraceRegex().Matches(g.LogText()).TakeLast(8).Select(Parse).ToList();
        if (lines.Count < 8) return false;
        var first = lines[0];
        return lines.All(t => t.Speed < 0.5f && t.Other is { } o && first.Other is { } o0 &&
                              Vector2.Distance(t.Me, first.Me) < 0.05f && Vector2.Distance(o, o0) < 0.05f &&
                              MathF.Abs(((t.Heading - first.Heading) % 360f + 540f) % 360f - 180f) < 0.5f);
    }

    [GeneratedRegex(@"Screenshot written: [^\n]*")]
    private static partial Regex ShotLineRegex();

    /// <summary>Alice's and Bob's scores on the leaderboard of the last picture the game wrote.</summary>
    private static (int Alice, int Bob) ShownScores(GameProcess g)
    {
        var line = ShotLineRegex().Matches(g.LogText()).Last().Value;
        int Score(string name) => Regex.Match(line, @"\| " + name + @" :\s+([0-9][0-9,.]*)") is { Success: true } m
            ? int.Parse(m.Groups[1].Value.Replace(",", "").Replace(".", ""), CultureInfo.InvariantCulture) : -1;
        return (Score("Alice"), Score("Bob"));
    }

    // --- what the pictures show ---

    /// <summary>The follow camera behind a car that has stood still a while: 7 m back, looking down 16 degrees from 1.2 m up.</summary>
    private static (Vector3 Position, Quaternion Rotation) CameraOf(Vector2 car, float heading)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f) *
                  Quaternion.CreateFromAxisAngle(Vector3.UnitX, 16f * MathF.PI / 180f);
        var pivot = new Vector3(car.X, 1.2f, car.Y);
        return (pivot + Vector3.Transform(new Vector3(0, 0, -7), rot), rot);
    }

    /// <summary>Where a car's body shows in the picture, in pixels from the top-left.</summary>
    private static (int X, int Y) Project((Vector3 Position, Quaternion Rotation) cam, Vector2 car)
    {
        var local = Vector3.Transform(new Vector3(car.X, 0.6f, car.Y) - cam.Position, Quaternion.Inverse(cam.Rotation));
        float f = 1f / MathF.Tan(30f * MathF.PI / 180f);
        float x = (local.X * f / ((float)W / H * local.Z) + 1f) * 0.5f * W;
        float y = (local.Y * f / local.Z + 1f) * 0.5f * H;
        return ((int)x, H - (int)y);
    }

    /// <summary>White car-body pixels near a point of the picture.</summary>
    private static int CarPixels(Png shot, (int X, int Y) at)
    {
        var box = (Math.Max(0, at.X - 70), Math.Max(0, at.Y - 50), Math.Min(W, at.X + 70), Math.Min(H, at.Y + 50));
        return shot.Count(box, p => p.R > 200 && p.G > 200 && p.B > 200);
    }

    private static void TypeName(GameProcess g, string name)
    {
        // The nickname input sits in the panel above the middle of the window.
        g.Focus();
        g.Click(W / 2, H / 2 - 157);
        g.Type(name);
        g.Press("Return");
    }

    private static string PrefsText(GameProcess g)
    {
        var dir = Path.Combine(g.Folder, "data", "quarn");
        return string.Concat(Directory.GetFiles(dir, "preferences*.json").Select(File.ReadAllText));
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}

/// <summary>The real room server as its own process on a loopback port, killed when disposed.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();

    public ServerProcess(int port)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll(), "--port", port.ToString(CultureInfo.InvariantCulture), "--shards", "1", "--stats-seconds", "1" })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_out) return _out.ToString(); } }

    public void WaitForLine(string text, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited) throw new Xunit.Sdk.XunitException($"The server ended (code {_process.ExitCode}).\n{Output}");
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"The server did not print \"{text}\" within {seconds} s.\n{Output}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Quarn.Server.dll beside the game's build: same configuration, under src/Quarn.Server/bin.</summary>
    private static string ServerDll()
    {
        var here = AppContext.BaseDirectory;
        var tfm = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        var root = new DirectoryInfo(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quarn.sln"))) root = root.Parent;
        if (root is null) throw new FileNotFoundException("The repository root (Quarn.sln) was not found above " + here);
        var dll = Path.Combine(root.FullName, "src", "Quarn.Server", "bin", configuration, tfm, "Quarn.Server.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The server is not built: " + dll);
        return dll;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
