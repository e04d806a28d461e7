using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Runner;
using Ashgrove.Tests.Modules.MobileToolkit;
using Record = Ashgrove.Tests.Templates.App.Data;

namespace Ashgrove.Tests.Templates.App;

/// <summary>A game's record: the template's fields, then its own.</summary>
public class Data : BaseData_Runner
{
    static Data() => Save.SaveType = typeof(Data);

    public int Gems;
    public string? Nickname;

    /// <summary>Touches the type so its static initialiser has run.</summary>
    public static void Use() => Save.SaveType = typeof(Data);
}

public class TestDataManager : BaseDataManager_Runner
{
    public static int Loads;

    protected override void LoadData()
    {
        Loads++;
        Record.Use();
        Save.Load<Record>(null, Save.KEYNAME);
    }
}

public class TestGameManager : BaseGameManager_Runner
{
    public void Change(State state) => ChangeState(state);
}

/// <summary>A headless launch on a data folder with a game manager and a data manager, analytics recorded.</summary>
internal sealed class TemplateFixture : IDisposable
{
    public readonly string DataDir;
    public readonly HeadlessHost Host;
    public TestGameManager Game = null!;
    public TestDataManager DataManager = null!;

    public TemplateFixture(string? dataDir = null, bool managers = true, bool playtest = false)
    {
        DataDir = dataDir ?? ToolkitFixture.NewDataDir();
        Host = ToolkitFixture.Launch(DataDir, playtest: playtest);
        AGAnalytics._Initialize();
        RecordingAnalytics.Events.Clear();
        if (!managers) return;
        DataManager = new SceneObject("DataManager").AddComponent<TestDataManager>();
        Game = new SceneObject("GameManager").AddComponent<TestGameManager>();
    }

    public Data Record => (Data)BaseData.Instance!;

    /// <summary>Closes this launch (the quit stores the record) and opens another one on the same folder.</summary>
    public TemplateFixture Relaunch()
    {
        Dispose();
        return new TemplateFixture(DataDir);
    }

    public void Dispose() => Host.Dispose();
}
