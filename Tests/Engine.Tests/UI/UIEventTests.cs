/*
 * Checks that calling a list of receivers survives changes made to that list by the receivers
 * themselves. The first test does this with listeners on UIEvent and UIEvent<int>, the second with
 * handler components that ExecuteEvents calls on one object. Both call again afterwards to see
 * that the removals lasted.
 */
using Engine;

namespace Engine.Tests.UI;

public class UIEventTests
{
    /// <summary>
    /// A removes itself, C removes B (already called) and adds D: nobody is skipped, D waits for the
    /// next call, and the removals hold afterwards.
    /// </summary>
    [Fact]
    public void ListenersRemovingThemselvesOrOthersDuringACallSkipNobody()
    {
        var calls = new List<string>();
        var plain = new UIEvent();
        // Assigned null first because the lambda for a refers to a itself. By the time it runs,
        // the variable holds the delegate that was added.
        Action a = null!, b = null!, c = null!, d = () => calls.Add("d");
        a = () => { calls.Add("a"); plain.RemoveListener(a); };
        b = () => calls.Add("b");
        c = () => { calls.Add("c"); plain.RemoveListener(b); plain.AddListener(d); };
        plain.AddListener(a); plain.AddListener(b); plain.AddListener(c);
        plain.Invoke();
        Assert.Equal(new[] { "a", "b", "c" }, calls);
        // Three listeners, less a and b, plus d.
        Assert.Equal(2, plain.ListenerCount);
        calls.Clear();
        plain.Invoke();
        Assert.Equal(new[] { "c", "d" }, calls);
        Assert.Equal(3, plain.ListenerCount); // c added d once more, to run from the next call

        var valued = new UIEvent<int>();
        var seen = new List<int>();
        Action<int> first = null!;
        first = v => { seen.Add(v); valued.RemoveListener(first); };
        valued.AddListener(first);
        valued.AddListener(v => seen.Add(v * 10));
        valued.AddListener(v => { seen.Add(v * 100); valued.RemoveAllListeners(); });
        valued.AddListener(v => seen.Add(-v)); // removed by its neighbour before its turn
        valued.Invoke(1);
        // For 1 the listeners add 1, 10 and 100. The fourth would add -1, but a listener removed
        // before its turn is not called.
        Assert.Equal(new[] { 1, 10, 100 }, seen);
        Assert.Equal(0, valued.ListenerCount);
        valued.Invoke(2);
        Assert.Equal(3, seen.Count);
    }

    private sealed class OneShot : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Static, so the record outlives the components that destroy themselves.
        /// </summary>
        public static readonly List<string> Calls = new();
        public void OnPointerClick(PointerEventData eventData)
        {
            Calls.Add(Name + GetHashCode());
            // Immediate destruction changes the object's components while the event is still being
            // handed out, which is the case under test.
            EngineObject.DestroyImmediate(this);
        }
    }

    [Fact]
    public void AHandlerThatRemovesItselfDuringAnEventSkipsNoOtherHandlerOnItsObject()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Target");
        var first = obj.AddComponent<OneShot>();
        var second = obj.AddComponent<OneShot>();
        var third = obj.AddComponent<OneShot>();
        // The list is shared by the whole class, so it is emptied before counting.
        OneShot.Calls.Clear();
        ExecuteEvents.Execute(obj, new PointerEventData(null), ExecuteEvents.PointerClickHandler);
        Assert.Equal(3, OneShot.Calls.Count);
        Assert.False(first.IsAlive() || second.IsAlive() || third.IsAlive());
        // With no handler left, Execute reports that nothing took the event.
        Assert.False(ExecuteEvents.Execute(obj, new PointerEventData(null), ExecuteEvents.PointerClickHandler));
    }
}
