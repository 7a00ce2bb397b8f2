using Quarn.Engine;
using Quarn.Net;

namespace Quarn.Services.Social;

/// <summary>
/// The room server's leaderboards, with this machine's file standing in while the server cannot
/// be reached: a score the server does not hear of goes to the file, and a board the server
/// cannot show is the file's (which the screen says). The player's key, made once and kept in the
/// preferences, proves to the server that the nickname is theirs.
/// </summary>
public sealed class ServerLeaderboardStore : ILeaderboardStore
{
    /// <summary>The preference key of the player's leaderboard key.</summary>
    public const string PlayerKeyPref = "LeaderboardKey";

    private readonly App _app;
    private readonly string _gameVersion;
    private readonly ILeaderboardStore _local;

    public ServerLeaderboardStore(App app, string gameVersion, ILeaderboardStore local)
    {
        _app = app;
        _gameVersion = gameVersion;
        _local = local;
    }

    public void Submit(string leaderboardId, string player, long score, Action<bool> done)
    {
        LeaderboardClient.Of(_app).Submit(_gameVersion, player, PlayerKey(), leaderboardId, score, status =>
        {
            if (status is null) _local.Submit(leaderboardId, player, score, done);
            else
            {
                if (status != LeaderboardStatus.Ok) _app.Log.Warning($"The server refused the score {score} of {player}: {status}.");
                done(status == LeaderboardStatus.Ok);
            }
        });
    }

    public void Fetch(string leaderboardId, string player, int count, Action<LeaderboardPage?> done)
    {
        LeaderboardClient.Of(_app).Query(_gameVersion, player, leaderboardId, count, answer =>
        {
            if (answer is not { Status: LeaderboardStatus.Ok }) { _local.Fetch(leaderboardId, player, count, done); return; }
            done(new LeaderboardPage(answer.Top, answer.Own, IsLocal: false));
        });
    }

    private string PlayerKey()
    {
        var prefs = _app.Preferences;
        var key = prefs.GetString(PlayerKeyPref, "");
        if (key.Length >= NetLimits.MinPlayerKeyLength) return key;
        key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        prefs.SetString(PlayerKeyPref, key);
        prefs.Save();
        return key;
    }
}
