namespace Mosswick.Engine;

/// <summary>What came back: an HTTP status, the body text and the answer's headers.</summary>
public readonly record struct WebAnswer(long Status, string Body)
{
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
}
