using System.Text.Json.Serialization;

namespace Match3Server;

/// <summary>One finished round as the game posts it and the leaderboard lists it.</summary>
public sealed record ScoreEntry(
    [property: JsonPropertyName("player")] string Player,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("moves")] int Moves);
