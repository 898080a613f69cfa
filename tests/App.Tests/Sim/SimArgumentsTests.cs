/*
 * Tests the simulator's command-line parser in process, without starting the tool:
 * SimArguments.Parse returns the parsed values or throws UsageException.
 */
using Mosswick.Sim;

namespace Mosswick.App.Tests.Sim;

public class SimArgumentsTests
{
    [Fact]
    public void FlagsInAnyOrder_TapsKeepTheirOrder()
    {
        // Mixes the "--tap 3,4" and "--tap=0,6" forms, and "-9" must be taken as the seed's value
        // although it starts with a dash.
        var a = SimArguments.Parse(["--tap", "3,4", "--seed", "-9", "level.json", "--tap=0,6", "--config=c.json", "--tap", "2,1"]);
        Assert.Equal("level.json", a.LevelPath);
        Assert.Equal("c.json", a.ConfigPath);
        Assert.Equal(-9, a.Seed);
        Assert.Equal([(3, 4), (0, 6), (2, 1)], a.Taps);
        Assert.False(a.Help);
    }

    [Fact]
    public void Defaults_PackagedConfigurationSeedOneNoTaps()
    {
        var a = SimArguments.Parse(["level.json"]);
        Assert.Null(a.ConfigPath);
        Assert.Equal(SimArguments.DefaultSeed, a.Seed);
        Assert.Empty(a.Taps);
    }

    /// <summary>
    /// Covers malformed cells, a missing value, a fractional seed, repeated single-value options,
    /// unknown options, and two level files or none.
    /// </summary>
    [Theory]
    [InlineData("level.json", "--tap", "1;2")]
    [InlineData("level.json", "--tap", "1,2,3")]
    [InlineData("level.json", "--tap", "a,b")]
    [InlineData("level.json", "--tap")]
    [InlineData("level.json", "--seed", "1.5")]
    [InlineData("level.json", "--seed", "1", "--seed", "2")]
    [InlineData("level.json", "--config", "a.json", "--config", "b.json")]
    [InlineData("level.json", "-x")]
    [InlineData("level.json", "--taps", "1,1")]
    [InlineData("a.json", "b.json")]
    [InlineData("--seed", "4")]
    public void BadCommandLines_AreUsageErrors(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => SimArguments.Parse(args));
        // SimRunTests expects bad input to leave exactly one stderr line.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// No level file is given, which without --help is a usage error.
    /// </summary>
    [Fact]
    public void Help_RunsNothing() => Assert.True(SimArguments.Parse(["--help"]).Help);
}
