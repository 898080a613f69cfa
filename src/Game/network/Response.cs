using System.Text.Json;
using System.Text.Json.Serialization;

namespace Network;

/// <summary>A backend answer: a JSON object whose member "data" holds the payload.</summary>
public class Response
{
    public ResponseData? data;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // Members are matched by their declared names only; anything else in the answer is ignored.
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The answer as JSON for the log, with the token redacted.</summary>
    public string ToLogJson() => TokenRedaction.Redact(JsonSerializer.Serialize(this, Options));

    /// <summary>Parses an answer; throws <see cref="JsonException"/> when it is not a JSON object of this shape.</summary>
    public static Response Deserialize(string jsonResponse)
    {
        var response = JsonSerializer.Deserialize<Response>(jsonResponse, Options);
        return response ?? throw new JsonException("the answer is null, not a JSON object");
    }
}
