namespace Mosswick.Engine;

/// <summary>Carries one request to wherever it goes: the network, or a script in tests.</summary>
public delegate Task<WebAnswer> WebTransport(WebRequest request, CancellationToken cancel);
