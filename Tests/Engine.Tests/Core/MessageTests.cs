/*
 * Checks method calls delivered by name, to one object or down a whole tree. Listeners append
 * their object's name and the method to one shared list, so the list shows who was reached and in
 * what order. Captured log entries show whether a message that nobody took was reported as an
 * error.
 */
using Engine;

namespace Engine.Tests.Core;

public class MessageTests
{
    private sealed class Listener : Behaviour
    {
        public List<string> Heard = new();

        /// <summary>
        /// Private and without a direct caller: both handlers are found by name, so the strings in
        /// the tests must match them.
        /// </summary>
        private void Ping() => Heard.Add(Name + ":Ping");
        private void Take(int value) => Heard.Add(Name + ":Take " + value);
    }

    /// <summary>
    /// Has no handler at all, so the message must pass it by without an error.
    /// </summary>
    private sealed class Bystander : Behaviour { }

    private static Listener Make(string name, List<string> heard, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, false);
        var l = obj.AddComponent<Listener>();
        // Replaces the listener's own list with the caller's, which is what puts the calls of
        // several objects into one sequence.
        l.Heard = heard;
        return l;
    }

    [Theory]
    [InlineData("Ping", null, false, "o:Ping", false)]
    [InlineData("Ping", 7, false, "o:Ping", false)]       // an argument nobody takes is dropped
    [InlineData("Take", 5, false, "o:Take 5", false)]
    [InlineData("Take", null, false, "o:Take 0", false)]  // no argument: the parameter's default
    [InlineData("Missing", null, false, null, false)]
    [InlineData("Missing", 3, true, null, true)]
    public void SendMessageCallsTheNamedMethod(string method, object? argument, bool requireReceiver, string? heard, bool error)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var list = new List<string>();
        var o = Make("o", list);
        o.SceneObject.AddComponent<Bystander>();
        // Has the same handlers as its parent; the single expected entry shows that SendMessage
        // does not go down to children.
        Make("child", list, o.Transform);

        o.SceneObject.SendMessage(method, argument, requireReceiver);

        Assert.Equal(heard == null ? Array.Empty<string>() : new[] { heard }, list);
        Assert.Equal(error, log.Entries.Any(e => e.Level == LogLevel.Error && e.Tag == "SendMessage"));
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void BroadcastReachesActiveDescendantsInPreOrder()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var heard = new List<string>();
        var root = Make("root", heard);
        var a = Make("a", heard, root.Transform);
        Make("a1", heard, a.Transform);
        var b = Make("b", heard, root.Transform);
        Make("b1", heard, b.Transform);
        Make("c", heard, root.Transform);
        // Hides b1 as well, although its own flag stays on, so the whole branch is missing from
        // the expected list.
        b.SceneObject.SetActive(false);

        root.SceneObject.BroadcastMessage("Take", 3);
        Assert.Equal(new[] { "root:Take 3", "a:Take 3", "a1:Take 3", "c:Take 3" }, heard);

        heard.Clear();
        // Sent straight to the inactive object, the broadcast reaches nobody, which counts as
        // having no receiver and is logged as an error.
        b.SceneObject.BroadcastMessage("Ping", requireReceiver: true);
        Assert.Empty(heard);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Tag == "BroadcastMessage");

        heard.Clear();
        root.SceneObject.BroadcastMessage("Missing");
        Assert.Empty(heard);
        // The one error is the one from the broadcast to b; an unknown method without
        // requireReceiver adds none.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }
}
