namespace Network;

/// <summary>The base URL a loop's backend client uses, registered on the loop at boot.</summary>
public sealed record BackendAddress(string Url);

/// <summary>Where the backend is: the --server flag, else $MOSSWICK_SERVER, else the local server.</summary>
public static class ServerAddress
{
    public const string EnvironmentVariable = "MOSSWICK_SERVER";
    public const string Default = "http://127.0.0.1:5080/";

    public static string Resolve(string? flag) => Resolve(flag, Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>An absolute http(s) URL ending with "/"; throws <see cref="ArgumentException"/> with a one-line reason otherwise.</summary>
    public static string Resolve(string? flag, string? environment)
    {
        var text = !string.IsNullOrWhiteSpace(flag) ? flag.Trim() : !string.IsNullOrWhiteSpace(environment) ? environment.Trim() : Default;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"the server address must be an http:// or https:// URL without query, not \"{text}\"");
        // Request paths are appended as they are, so the base must end with a slash.
        return text.EndsWith('/') ? text : text + "/";
    }
}
