/*
 * Checks that TypeDiscovery finds types, enums and static methods in the assemblies registered
 * with it, and that it runs static constructors on request. The small types declared first are its
 * targets: each marked or derived one has a counterpart that must not be found, so the expected
 * lists are exact.
 */
using Engine;

namespace Engine.Tests.Storage;

[AttributeUsage(AttributeTargets.Enum | AttributeTargets.Method)]
public sealed class DiscoverableAttribute : Attribute { }

[Discoverable]
public enum MarkedKind { A, B }

public enum UnmarkedKind { C }

public abstract class DiscoveryBase { }

public sealed class DiscoveryFirst : DiscoveryBase { }

public sealed class DiscoverySecond : DiscoveryBase { }

public static class DiscoveryStatics
{
    public static int Runs;

    /// <summary>
    /// Private on purpose: the search has to look at non-public methods too.
    /// </summary>
    [Discoverable]
    private static void Marked() { }

    public static void Unmarked() { }
}

public sealed class SelfRegistering
{
    /// <summary>
    /// Field initialisers run before the static constructor's body, so the list exists when the
    /// name is added.
    /// </summary>
    public static readonly List<string> Registered = new();

    static SelfRegistering() => Registered.Add(nameof(SelfRegistering));
}

public sealed class TypeDiscoveryTests
{
    [Fact]
    public void FindsTypesEnumsAndMethodsOfRegisteredAssembliesInOrder()
    {
        TypeDiscovery.Register(typeof(Host).Assembly);
        TypeDiscovery.Register(typeof(TypeDiscoveryTests).Assembly);
        // Registering an assembly again must not move it behind the one registered after it.
        TypeDiscovery.Register(typeof(Host).Assembly);

        var assemblies = TypeDiscovery.Assemblies;
        Assert.True(assemblies.ToList().IndexOf(typeof(Host).Assembly) < assemblies.ToList().IndexOf(typeof(TypeDiscoveryTests).Assembly));
        // The abstract base itself is not among the results.
        Assert.Equal(new[] { typeof(DiscoveryFirst), typeof(DiscoverySecond) }, TypeDiscovery.TypesDerivedFrom<DiscoveryBase>());
        Assert.Equal(new[] { typeof(MarkedKind) }, TypeDiscovery.EnumsWithAttribute<DiscoverableAttribute>());
        Assert.Equal("Marked", Assert.Single(TypeDiscovery.StaticMethodsWithAttribute<DiscoverableAttribute>()).Name);
        Assert.Contains(typeof(CardAsset), TypeDiscovery.TypesDerivedFrom<DataAsset>());

        TypeDiscovery.RunStaticConstructor(typeof(SelfRegistering));
        // A static constructor runs once per process, so the second request adds no second entry.
        TypeDiscovery.RunStaticConstructor(typeof(SelfRegistering));
        Assert.Equal(new[] { nameof(SelfRegistering) }, SelfRegistering.Registered);
    }
}
