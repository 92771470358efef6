using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plumora.Tools.Play;

public enum AttemptOutcome
{
    Won,
    Lost,

    /// <summary>The attempt did not reach its end panel within the frame limit, or the board stayed without a move.</summary>
    NotEnded,

    /// <summary>The level could not be opened or the run broke.</summary>
    Failed,
}

/// <summary>One played attempt: how it ended and what it cost; `play --json` prints it as one JSON line.</summary>
public sealed class AttemptResult
{
    public int Level { get; set; }
    public int Seed { get; set; }
    public string Bot { get; set; } = "";
    [JsonConverter(typeof(JsonStringEnumConverter<AttemptOutcome>))]
    public AttemptOutcome Outcome { get; set; }
    /// <summary>Moves left when the level was decided (before the win turns them into bonus).</summary>
    public int MovesLeft { get; set; }
    public int MovesMade { get; set; }
    /// <summary>Swaps the game did not keep (a bot's guess it refused).</summary>
    public int Refused { get; set; }
    public int Stars { get; set; }
    public int Score { get; set; }
    /// <summary>Frames the attempt ran, from the start of its game.</summary>
    public int Frames { get; set; }
    /// <summary>The frame at which the level was open and its board built.</summary>
    public int OpenedAt { get; set; }
    /// <summary>Error lines the game logged during the attempt.</summary>
    public int Errors { get; set; }
    public List<string> ErrorLines { get; set; } = new();
    /// <summary>Why an attempt did not end or failed.</summary>
    public string? Detail { get; set; }

    [JsonIgnore]
    public bool Won => Outcome == AttemptOutcome.Won;

    public string ToJson() => JsonSerializer.Serialize(this, AttemptJson.Default.AttemptResult);
}

// Made at build time, so the lines cost no reflection (and the native build can write them).
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AttemptResult))]
internal sealed partial class AttemptJson : JsonSerializerContext;
