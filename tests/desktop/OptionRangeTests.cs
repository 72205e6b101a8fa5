/*
 * Parses mouse sensitivities on and beyond both limits, pinning that 0.01 and 10 are themselves
 * accepted.
 */
using Gatewatch.Desktop;
using Xunit;

namespace Gatewatch.Tests;

public class OptionRangeTests
{
    /// <summary>
    /// 1e-45 still parses to a float above zero, so a check for merely positive values would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("1e-45", false)]
    [InlineData("0.005", false)]
    [InlineData("0.01", true)]
    [InlineData("10", true)]
    [InlineData("10.5", false)]
    public void The_mouse_sensitivity_option_takes_the_settings_files_range(string value, bool taken)
    {
        if (taken) Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), Options.Parse(["--mouse-sensitivity", value]).MouseSensitivity);
        else Assert.Contains("from 0.01 to 10", Assert.Throws<UsageException>(() => Options.Parse(["--mouse-sensitivity", value])).Message);
    }
}
