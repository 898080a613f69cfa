/*
 * Checks how ServerAddress.Resolve turns a flag and an environment value into the base address:
 * the flag is preferred, blanks around it are trimmed, a missing final slash is added, and a local
 * default is used when both are null.
 */
using Network;

namespace Mosswick.Game.Tests.Network;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData(null, null, "http://127.0.0.1:5080/")]
    [InlineData(null, "http://stats.example:8080", "http://stats.example:8080/")]
    [InlineData("https://a.example/api/", "http://b.example/", "https://a.example/api/")]
    [InlineData("  http://127.0.0.1:6000  ", null, "http://127.0.0.1:6000/")]
    public void The_flag_wins_over_the_environment_and_the_base_ends_with_a_slash(string? flag, string? env, string expected) =>
        Assert.Equal(expected, ServerAddress.Resolve(flag, env));

    /// <summary>
    /// Refused here are another scheme, a missing scheme, a query string and plain text.
    /// </summary>
    [Theory]
    [InlineData("ftp://files.example/")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("http://a.example/?x=1")]
    [InlineData("not a url")]
    public void Anything_but_a_plain_http_address_is_refused_with_a_reason(string bad)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerAddress.Resolve(bad, null));
        // The message must quote the rejected text, so the reader can tell which value was wrong.
        Assert.Contains(bad, e.Message);
    }
}
