/*
 * Runs short command lines through AppOptions.Parse and checks the motion and scale values that
 * come out, with null standing for a scale that was not given.
 */
namespace Mosswick.App.Tests;

/// <summary>The reduced-motion and display-scale flags on the command line.</summary>
public class DisplayOptionTests
{
    [Theory]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--reduced-motion" }, true, null)]
    [InlineData(new[] { "--scale", "125" }, false, 125)]
    [InlineData(new[] { "--scale", "150", "--reduced-motion" }, true, 150)]
    public void The_flags_read_as_given(string[] args, bool reduced, int? scale)
    {
        var o = AppOptions.Parse(args);
        Assert.Equal(reduced, o.ReducedMotion);
        Assert.Equal(scale, o.Scale);
    }

    /// <summary>
    /// Whole numbers outside the offered steps and text that is no number must end in the same
    /// exception type.
    /// </summary>
    [Theory]
    [InlineData("120")]
    [InlineData("200")]
    [InlineData("big")]
    public void A_scale_the_settings_do_not_offer_is_refused(string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--scale", value]));
}
