namespace Mosswick.Engine;

/// <summary>What came back: an HTTP status and the body text.</summary>
public readonly record struct WebAnswer(long Status, string Body);
