using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Quarn.Net;

namespace Quarn.Server.Leaderboard;

/// <summary>
/// The server's leaderboards in one SQLite file: each player's best score per board, and which
/// player key owns each name, so nobody reports under a name that another player took first. The
/// file and its tables are made on first start. Every statement takes its values as parameters.
/// Safe to call from several threads: one connection, used under a lock.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardService, IDisposable
{
    private readonly SqliteConnection _db;
    private readonly object _gate = new();

    public string Path { get; }

    public SqliteLeaderboardStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode = WAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS players (
                name TEXT PRIMARY KEY NOT NULL,
                key_hash BLOB NOT NULL
            );
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL,
                player TEXT NOT NULL,
                score INTEGER NOT NULL,
                PRIMARY KEY (board, player)
            );
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score DESC, player);
            """);
    }

    /// <summary>
    /// Whether <paramref name="player"/> may report under that name with <paramref name="key"/>: a
    /// name nobody has used is claimed by the first key that reports under it.
    /// </summary>
    public bool Claim(string player, string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        lock (_gate)
        {
            using var insert = Command("INSERT INTO players (name, key_hash) VALUES ($name, $hash) ON CONFLICT (name) DO NOTHING;");
            insert.Parameters.AddWithValue("$name", player);
            insert.Parameters.AddWithValue("$hash", hash);
            insert.ExecuteNonQuery();
            using var check = Command("SELECT key_hash FROM players WHERE name = $name;");
            check.Parameters.AddWithValue("$name", player);
            return check.ExecuteScalar() is byte[] stored && CryptographicOperations.FixedTimeEquals(stored, hash);
        }
    }

    /// <summary>Records <paramref name="score"/> for <paramref name="player"/> on <paramref name="board"/>, keeping the better of it and the best so far.</summary>
    public void Submit(string board, string player, long score)
    {
        lock (_gate)
        {
            using var upsert = Command("""
                INSERT INTO scores (board, player, score) VALUES ($board, $player, $score)
                ON CONFLICT (board, player) DO UPDATE SET score = excluded.score WHERE excluded.score > scores.score;
                """);
            upsert.Parameters.AddWithValue("$board", board);
            upsert.Parameters.AddWithValue("$player", player);
            upsert.Parameters.AddWithValue("$score", score);
            upsert.ExecuteNonQuery();
        }
    }

    /// <summary>The best <paramref name="count"/> rows of a board (equal scores by name) and <paramref name="player"/>'s own row, if any.</summary>
    public (IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own) Fetch(string board, string player, int count)
    {
        lock (_gate)
        {
            var top = new List<LeaderboardEntry>();
            using (var query = Command("SELECT player, score FROM scores WHERE board = $board ORDER BY score DESC, player ASC LIMIT $count;"))
            {
                query.Parameters.AddWithValue("$board", board);
                query.Parameters.AddWithValue("$count", Math.Max(0, count));
                using var reader = query.ExecuteReader();
                while (reader.Read()) top.Add(new LeaderboardEntry(top.Count + 1, reader.GetString(0), reader.GetInt64(1)));
            }
            LeaderboardEntry? own = null;
            using (var mine = Command("""
                SELECT s.score, (SELECT COUNT(*) FROM scores o WHERE o.board = s.board
                                   AND (o.score > s.score OR (o.score = s.score AND o.player < s.player))) + 1
                FROM scores s WHERE s.board = $board AND s.player = $player;
                """))
            {
                mine.Parameters.AddWithValue("$board", board);
                mine.Parameters.AddWithValue("$player", player);
                using var reader = mine.ExecuteReader();
                if (reader.Read()) own = new LeaderboardEntry((int)reader.GetInt64(1), player, reader.GetInt64(0));
            }
            return (top, own);
        }
    }

    private SqliteCommand Command(string sql)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    private void Execute(string sql)
    {
        using var c = Command(sql);
        c.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}
