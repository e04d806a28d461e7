/*
 * Compares SceneObject.FindFirst with the first result of SceneObject.FindAll while a random
 * sequence changes the scene. Each step picks one of twelve objects and may add or destroy a
 * marker, toggle, reorder, reparent or destroy the object, and then both answers must be the same
 * instance. Walked supplies the expected answer.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Finding the first active component of a type answers what a scene walk would, without one.</summary>
public class FindFirstTests
{
    private class Marker : Behaviour { public int Id; }

    private sealed class SubMarker : Marker { }

    /// <summary>
    /// The reference answer: collects all matches and takes the first, or null when there are none.
    /// </summary>
    private static T? Walked<T>() where T : class
    {
        var all = new List<T>();
        SceneObject.FindAll(all);
        return all.Count > 0 ? all[0] : null;
    }

    [Fact]
    public void TheIndexAgreesWithTheWalkThroughActivationsMovesAndDestroys()
    {
        using var host = new HeadlessHost();
        // The fixed seed makes a failure repeatable. Adding or removing any random.Next call
        // changes the whole sequence after it.
        var random = new Random(7);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject("O" + i);
            // Parents come only from objects already in the list, so no cycle can form. About two
            // in three get one.
            if (i > 0 && random.Next(3) > 0) o.Transform.SetParent(objects[random.Next(objects.Count)].Transform, false);
            objects.Add(o);
        }
        EngineObject.KeepAcrossLoads(objects[0].Transform.Root.SceneObject);
        int id = 0;
        for (int step = 0; step < 400; step++)
        {
            var o = objects[random.Next(objects.Count)];
            // Destroyed objects stay in the list, so a step that draws one ends here without
            // checks.
            if (!o.IsAlive()) continue;
            switch (random.Next(6))
            {
                // Few enough that the index answers rather than walking.
                case 0 when SceneObject.FindAll<Marker>(true).Length >= 7: EngineObject.DestroyImmediate(SceneObject.FindFirst<Marker>(true)); break;
                case 0: if (random.Next(2) == 0) o.AddComponent<Marker>().Id = ++id; else o.AddComponent<SubMarker>().Id = ++id; break;
                case 1: o.SetActive(!o.ActiveSelf); break;
                case 2: EngineObject.DestroyImmediate(o.GetComponent<Marker>()); break;
                // Changes which marker comes first without adding or removing any.
                case 3: o.Transform.SetSiblingIndex(0); break;
                case 4:
                    var other = objects[random.Next(objects.Count)];
                    // Skips a parent that lies below the object, which would close a loop. One
                    // time in four the object becomes a root instead.
                    if (other.IsAlive() && !other.Transform.IsChildOf(o.Transform)) o.Transform.SetParent(random.Next(4) == 0 ? null : other.Transform, false);
                    break;
                default:
                    if (random.Next(20) == 0) EngineObject.DestroyImmediate(o);
                    break;
            }
            Assert.Same(Walked<Marker>(), SceneObject.FindFirst<Marker>());
            Assert.Same(Walked<SubMarker>(), SceneObject.FindFirst<SubMarker>());
            var first = SceneObject.FindFirst<Marker>(out int count);
            Assert.Same(Walked<Marker>(), first);
            Assert.Equal(SceneObject.FindAll<Marker>().Length, count);
        }
    }
}
