using System.Globalization;
using Ashgrove.MobileToolkit.Analytics;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class RemoteSettingsTests
{
    private static HeadlessHost Launch(params (string Key, string Default, RemoteVariableType Type)[] variables)
    {
        var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var settings = DataAsset.CreateInstance<AnalyticsSettings>();
        foreach (var (key, value, type) in variables)
            settings.RemoteSettings.Add(new RemoteVariable { Key = key, DefaultValue = value, VariableType = type });
        Resources.AddInMemory(AnalyticsSettings.RESOURCES_PATH, settings);
        return host;
    }

    [Fact]
    public void TheShippedSettingsDeclareTheInterstitialDelay()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        RemoteSettings.Initialize();
        Assert.Contains("interdelay", RemoteSettings.GetVariableKeys());
        Assert.True(RemoteSettings.GetInt("interdelay") > 0);
    }

    [Fact]
    public void DefaultsUntilUpdatedThenFrozenByTheTimeOut()
    {
        using var host = Launch(("interdelay", "30", RemoteVariableType.Int), ("title", "Hello", RemoteVariableType.String));
        using var log = Log.Capture();
        Assert.Equal(0, RemoteSettings.GetInt("interdelay"));
        Assert.True(log.Contains(LogLevel.Error, "[GameAnalyticsRemote] Error while accessing variable interdelay: Unknown variable interdelay"));

        int raised = 0;
        RemoteSettings.OnInitialize += () => raised++;
        RemoteSettings.Initialize();
        Assert.Equal(1, raised);
        Assert.True(RemoteSettings.Initialized);
        Assert.Equal(new[] { "interdelay", "title" }, RemoteSettings.GetVariableKeys());
        Assert.Equal(30, RemoteSettings.GetInt("interdelay"));

        RemoteSettings.UpdateConfig(new Dictionary<string, string> { ["interdelay"] = "45", ["undeclared"] = "1" });
        Assert.Equal(45, RemoteSettings.GetInt("interdelay"));
        Assert.True(log.Contains(LogLevel.Warning, "title"));

        RemoteSettings.Timeout();
        RemoteSettings.UpdateConfig(new Dictionary<string, string> { ["interdelay"] = "90" });
        Assert.True(log.Contains(LogLevel.Warning, "[RemoteSettings] Trying to update config after timeout. Ignoring values."));
        Assert.Equal(45, RemoteSettings.GetInt("interdelay"));

        // A second initialisation goes back to the defaults, which then stay.
        RemoteSettings.Initialize();
        RemoteSettings.UpdateConfig(new Dictionary<string, string> { ["interdelay"] = "90" });
        Assert.Equal(30, RemoteSettings.GetInt("interdelay"));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    [InlineData("", true)]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData("False", false)]
    public void BoolsAreTrueUnlessTheTextIsFalse(string text, bool expected)
    {
        using var host = Launch(("flag", text, RemoteVariableType.Bool));
        RemoteSettings.Initialize();
        Assert.Equal(expected, RemoteSettings.GetBool("flag"));
    }

    [Fact]
    public void AGetterOfTheWrongTypeLogsTheReasonAndGivesTheNeutralValue()
    {
        using var host = Launch(("speed", "0.5", RemoteVariableType.Float), ("name", "x", RemoteVariableType.String));
        RemoteSettings.Initialize();
        using var log = Log.Capture();
        Assert.Equal(0, RemoteSettings.GetInt("speed"));
        Assert.True(log.Contains(LogLevel.Error, "[GameAnalyticsRemote] Error while accessing variable speed: Incorrect type Int. Expected Float"));
        Assert.Null(RemoteSettings.GetString("speed"));
        Assert.False(RemoteSettings.GetBool("name"));
        Assert.Equal(0d, RemoteSettings.GetDouble("name"));
        Assert.Equal(0.5f, RemoteSettings.GetFloat("speed"));
        Assert.Equal("x", RemoteSettings.GetString("name"));
    }

    [Fact]
    public void NumbersAreReadTheSameUnderADecimalCommaAndBadValuesAreLoggedNotThrown()
    {
        using var host = Launch(("half", "0.5", RemoteVariableType.Double), ("ratio", "0.25", RemoteVariableType.Float),
            ("count", "12", RemoteVariableType.Int), ("broken", "12abc", RemoteVariableType.Int), ("empty", "", RemoteVariableType.Double));
        RemoteSettings.Initialize();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal(0.5d, RemoteSettings.GetDouble("half"));
            Assert.Equal(0.25f, RemoteSettings.GetFloat("ratio"));
            Assert.Equal(12, RemoteSettings.GetInt("count"));
            using var log = Log.Capture();
            Assert.Equal(0, RemoteSettings.GetInt("broken"));
            Assert.Equal(0d, RemoteSettings.GetDouble("empty"));
            Assert.True(log.Contains(LogLevel.Error, "Error while accessing variable broken: The value \"12abc\" is not a valid Int"));
            Assert.True(log.Contains(LogLevel.Error, "Error while accessing variable empty"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ADuplicateKeyFailsInitialisationAfterTheEarlierOnes()
    {
        using var host = Launch(("a", "1", RemoteVariableType.Int), ("a", "2", RemoteVariableType.Int));
        int raised = 0;
        RemoteSettings.OnInitialize += () => raised++;
        Assert.Throws<ArgumentException>(RemoteSettings.Initialize);
        Assert.False(RemoteSettings.Initialized);
        Assert.Equal(0, raised);
        Assert.Equal(1, RemoteSettings.GetInt("a"));
    }
}
