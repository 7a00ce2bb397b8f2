/*
 * Keeps all boards in a dictionary of board id to player name to best score, and mirrors it to a
 * JSON file. The constructor loads the file once; after that, reads are answered from memory and
 * each accepted Submit rewrites the whole file. Ranks are not stored but worked out by sorting on
 * each Fetch. Both store calls run their callback before they return, so a caller that needs a
 * later frame must defer it itself.
 */
using Quarn.Net;
using System.Text.Json;
using Quarn.Engine;

namespace Quarn.Services.Social;

/// <summary>
/// The leaderboard kept on this machine when there is no server: best score per player per board,
/// in one JSON file written the safe way (temporary file, then renamed over the old one). A file
/// that cannot be read is put aside and the board starts empty. Without a path it lives in memory.
/// </summary>
public sealed class LocalLeaderboardFile : ILeaderboardStore
{
    private readonly string? _path;
    private readonly Log _log;
    /// <summary>
    /// Names and board ids compare ordinally, so "Ann" and "ann" are two players.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, long>> _boards = new(StringComparer.Ordinal);

    public LocalLeaderboardFile(string? path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    /// <summary>
    /// A lower or equal score leaves the row alone but still saves and answers with the result of
    /// that save. False means the report was refused or the file was not written; in the second
    /// case the score stays in memory and goes out with the next successful save.
    /// </summary>
    public void Submit(string leaderboardId, string player, long score, Action<bool> done)
    {
        if (!LeaderboardLimits.Accepts(player, score)) { done(false); return; }
        if (!_boards.TryGetValue(leaderboardId, out var board)) _boards[leaderboardId] = board = new(StringComparer.Ordinal);
        if (!board.TryGetValue(player, out var best) || score > best) board[player] = score;
        Trim(board);
        done(Save());
    }

    /// <summary>
    /// The own row is searched in the full ranking, before the cut to count: a player in place 37
    /// gets Own with rank 37 beside a top 10. A negative count gives no rows.
    /// </summary>
    public void Fetch(string leaderboardId, string player, int count, Action<LeaderboardPage?> done)
    {
        var rows = Ranked(leaderboardId);
        LeaderboardEntry? own = null;
        foreach (var row in rows)
            if (row.Player == player) { own = row; break; }
        done(new LeaderboardPage(rows.Take(Math.Max(0, count)).ToArray(), own, IsLocal: true));
    }

    /// <summary>
    /// Ranks run on without sharing: scores 500, 500 and 300 get places 1, 2 and 3. An unknown
    /// board gives an empty list.
    /// </summary>
    private List<LeaderboardEntry> Ranked(string leaderboardId)
    {
        var list = new List<LeaderboardEntry>();
        if (!_boards.TryGetValue(leaderboardId, out var board)) return list;
        int rank = 0;
        // Best first; equal scores by name, so the order never depends on the file's order.
        foreach (var (name, score) in board.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
            list.Add(new LeaderboardEntry(++rank, name, score));
        return list;
    }

    /// <summary>
    /// Drops one row, which is enough because a submit adds at most one. The order is the reverse
    /// of the ranking's, so the row removed is the one ranked last, which can be the one just
    /// added.
    /// </summary>
    private static void Trim(Dictionary<string, long> board)
    {
        if (board.Count <= LeaderboardLimits.MaxLocalRows) return;
        var worst = board.OrderBy(p => p.Value).ThenByDescending(p => p.Key, StringComparer.Ordinal).First();
        board.Remove(worst.Key);
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, long>>>(File.ReadAllText(_path));
            if (data is null) return;
            foreach (var (id, rows) in data)
            {
                var board = new Dictionary<string, long>(StringComparer.Ordinal);
                // Rows are checked again on reading, since the file can hold names or scores
                // outside the limits; those are skipped and the rest of the board is kept.
                foreach (var (name, score) in rows)
                    if (LeaderboardLimits.Accepts(name, score)) board[name] = score;
                _boards[id] = board;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The tick count in the name keeps an earlier set-aside file from being in the way.
            var aside = _path + ".unreadable-" + DateTime.UtcNow.Ticks;
            try { File.Move(_path, aside); } catch (IOException) { }
            _log.Warning($"The local leaderboard could not be read ({e.Message}); it starts empty, the old file is kept as {Path.GetFileName(aside)}.");
            _boards.Clear();
        }
    }

    private bool Save()
    {
        if (_path is null) return true;
        try
        {
            // GetFullPath comes first so that a bare file name still yields a directory to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, _boards);
                // The data must reach the disk, and the stream must be closed by the end of this
                // block, before the rename; otherwise the real name could end up on an incomplete
                // file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The local leaderboard could not be saved: {e.Message}");
            return false;
        }
    }
}
