namespace Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Theory]
    [InlineData(new string[0], -1)]
    [InlineData(new[] { "--opened-notification", "301" }, 301)]
    [InlineData(new[] { "--opened-notification", "0" }, 0)]
    public void TheOpenedNotificationIsReadFromTheCommandLine(string[] args, int expected)
        => Assert.Equal(expected, HostOptions.Parse(args).OpenedNotification);

    [Theory]
    [InlineData("-3")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public void ABadNotificationIdentifierIsAClearError(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--opened-notification", value }));
        Assert.Contains("--opened-notification takes a notification identifier", e.Message);
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--opened-notification" }));
    }

    [Fact]
    public void TheLevelIsReadAsChapterDotLevelWithDebugOnly()
    {
        Assert.Equal((1, 2), HostOptions.Parse(new[] { "--debug", "--level", "1.2" }).Level);
        Assert.Equal((0, 1), HostOptions.Parse(new[] { "--level", "0.1", "--debug" }).Level);
        Assert.Null(HostOptions.Parse(new[] { "--debug" }).Level);
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--level", "1.2" }));
        Assert.Contains("needs --debug", e.Message);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.0")]
    [InlineData("-1.2")]
    [InlineData("1.2.3")]
    [InlineData(".2")]
    [InlineData("a.b")]
    public void ABadLevelIsAClearError(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--debug", "--level", value }));
        Assert.Contains("--level takes CHAPTER.LEVEL", e.Message);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "on" }, true)]
    [InlineData(new[] { "--msaa", "off" }, false)]
    public void MultisamplingIsChosenByTheWindowUnlessTheCommandLineSays(string[] args, bool? expected)
        => Assert.Equal(expected, HostOptions.Parse(args).Msaa);

    [Theory]
    [InlineData("--msaa", "4x", "--msaa takes on or off")]
    [InlineData("--msaa", null, "--msaa needs a value")]
    [InlineData("--frame-report", null, "--frame-report needs a value")]
    public void BadMeasuringOptionsAreClearErrors(string option, string? value, string message)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message);
    }
}
