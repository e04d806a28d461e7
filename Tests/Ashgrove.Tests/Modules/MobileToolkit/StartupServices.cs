using System.Collections;
using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.Tests.Modules.MobileToolkit;

/// <summary>Creates start-up services as the boot scene's start-up does, and runs their routines to the end.</summary>
internal static class StartupServices
{
    /// <summary>A scene object for the service, the service on it (or made by its default constructor), named after it, its routine run out.</summary>
    public static (SceneObject Object, IInstantiablePlatform Service) Create(HeadlessHost host, Type type)
    {
        var obj = new SceneObject("Service");
        EngineObject.KeepAcrossLoads(obj);
        var service = typeof(Component).IsAssignableFrom(type)
            ? (IInstantiablePlatform)obj.AddComponent(type)
            : (IInstantiablePlatform)Activator.CreateInstance(type)!;
        obj.Name = service.GetName();
        RunToEnd(host, service.Instantiate(obj));
        return (obj, service);
    }

    /// <summary>Drives a routine the way the engine does: a null yield waits one frame, a nested routine runs in place.</summary>
    public static void RunToEnd(HeadlessHost host, IEnumerator routine, int maxFrames = 10_000)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        int frames = 0;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            host.Step();
            if (++frames > maxFrames) throw new TimeoutException("the routine did not end");
        }
    }
}
