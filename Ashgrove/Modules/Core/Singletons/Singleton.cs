namespace Ashgrove.Core.Singletons;

/// <summary>A process-wide object outside any scene, created on first use.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? instance;

    protected Singleton() { }

    public static T Instance => instance ??= new T();
}
