using System.Text.Json;

namespace Match3Server;

/// <summary>
/// The scores the server has seen, best first, kept in memory and, when a file is given, saved after every
/// post (written to a temporary file and renamed, so a crash never leaves half a leaderboard).
/// </summary>
public sealed class ScoreBoard
{
    /// <summary>How many entries the board keeps; lower scores drop off the end.</summary>
    public const int Capacity = 1000;

    private readonly List<ScoreEntry> _entries = [];
    private readonly Lock _lock = new();
    private readonly string? _file;

    public ScoreBoard(string? file = null)
    {
        _file = file;
        if (file is not null && File.Exists(file))
        {
            var saved = JsonSerializer.Deserialize<List<ScoreEntry>>(File.ReadAllText(file)) ?? [];
            _entries.AddRange(saved.OrderByDescending(e => e.Score).Take(Capacity));
        }
    }

    /// <summary>Adds an entry and returns its rank (1 is the best); equal scores rank after earlier ones.</summary>
    public int Add(ScoreEntry entry)
    {
        lock (_lock)
        {
            int index = _entries.FindIndex(e => e.Score < entry.Score);
            if (index < 0) index = _entries.Count;
            _entries.Insert(index, entry);
            if (_entries.Count > Capacity) _entries.RemoveRange(Capacity, _entries.Count - Capacity);
            Save();
            return index + 1;
        }
    }

    /// <summary>The best <paramref name="count"/> entries.</summary>
    public IReadOnlyList<ScoreEntry> Top(int count)
    {
        lock (_lock) return _entries.Take(count).ToList();
    }

    private void Save()
    {
        if (_file is null) return;
        string temp = _file + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_entries));
        File.Move(temp, _file, overwrite: true);
    }
}
