/*
 * Checks two unrelated helpers: finding the types that inherit from a base, and copying a folder
 * with optional new identifiers in its .meta files. The type test works on process-wide state, so
 * it registers the assemblies it needs and takes the order from TypeDiscovery. The copy tests each
 * work in a uniquely named temporary folder and delete it in a finally block, even when an
 * assertion fails.
 */
namespace Ashgrove.Tests.Modules.Core.Extensions.Engine;

public class TypeAndFolderExtensionsTests
{
    public abstract class ServiceBase { }

    public abstract class MiddleService : ServiceBase { }

    public sealed class RegisteringService : MiddleService
    {
        public static int Registrations;
        /// <summary>
        /// The runtime runs a static constructor at most once per process, so the count stays 1
        /// although the extension is called twice.
        /// </summary>
        static RegisteringService() { Registrations++; }
    }

    [Fact]
    public void InheritedTypesIncludeTheTypeAndAbstractOnesInModuleOrder()
    {
        // Type discovery is process-wide, so other tests may have registered assemblies already.
        TypeDiscovery.Register(typeof(Host).Assembly);
        TypeDiscovery.Register(typeof(TypeAndFolderExtensionsTests).Assembly);
        var types = typeof(ServiceBase).GetAllInheritedTypes();
        // Compares the complete list, base first, so another type derived from ServiceBase in a
        // registered assembly would have to be added here.
        Assert.Equal(new[] { typeof(ServiceBase), typeof(MiddleService), typeof(RegisteringService) }, types);
        // Registered modules come in their registration order (other tests may have registered first).
        var behaviours = typeof(Behaviour).GetAllInheritedTypes();
        Assert.Contains(typeof(Behaviour), behaviours);
        var order = TypeDiscovery.Assemblies.ToList();
        int engine = behaviours.FindIndex(t => t.Assembly == typeof(Host).Assembly);
        int tests = behaviours.FindIndex(t => t.Assembly == typeof(TypeAndFolderExtensionsTests).Assembly);
        // Compares two orders instead of fixing one: whichever assembly was registered first must
        // also supply the first type in the list.
        Assert.Equal(order.IndexOf(typeof(Host).Assembly) < order.IndexOf(typeof(TypeAndFolderExtensionsTests).Assembly), engine < tests);
        typeof(ServiceBase).CallStaticConstructorOfInheritedTypes();
        typeof(ServiceBase).CallStaticConstructorOfInheritedTypes();
        Assert.Equal(1, RegisteringService.Registrations);
    }

    [Fact]
    public void CopyWithNewIdentifiersRewritesTheCopiesAndLeavesTheSource()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ioext-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Directory.CreateDirectory(Path.Combine(dir, "src"));
            // Holds two different identifiers, one at the start of a line and one indented, to
            // show that both are replaced.
            const string META = "fileFormatVersion: 2\nguid: 0123abcd\nother:\n  guid: ffee\n";
            File.WriteAllText(Path.Combine(src.FullName, "a.png.meta"), META);
            File.WriteAllText(Path.Combine(src.FullName, "a.png"), "pixels");
            var sub = src.CreateSubdirectory("sub");
            File.WriteAllText(Path.Combine(sub.FullName, "b.meta"), META);
            string dest = Path.Combine(dir, "dest");
            // The destination already holds a.png, so the copy must overwrite "old" with "pixels".
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(dest).FullName, "a.png"), "old");

            src.Copy(dest, true);

            Assert.Equal(META, File.ReadAllText(Path.Combine(src.FullName, "a.png.meta")));
            Assert.Equal("pixels", File.ReadAllText(Path.Combine(dest, "a.png")));
            string copied = File.ReadAllText(Path.Combine(dest, "a.png.meta"));
            var ids = System.Text.RegularExpressions.Regex.Matches(copied, "guid: ([0-9a-f]+)").Select(m => m.Groups[1].Value).ToArray();
            Assert.Equal(2, ids.Length);
            // Both identifiers in the file become the same new one, although they differed in the
            // source.
            Assert.Equal(ids[0], ids[1]);
            Assert.Matches("^[0-9a-f]{32}$", ids[0]);
            // The file in the subfolder is copied unchanged: new identifiers are given only to
            // .meta files directly in the source folder.
            Assert.Equal(META, File.ReadAllText(Path.Combine(dest, "sub", "b.meta")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void CopyIntoAFolderInsideTheSourceEnds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ioext-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "f.txt"), "x");
            Directory.CreateDirectory(Path.Combine(dir, "a"));
            // The destination lies within a folder that is itself copied, so a copy that followed
            // its own output would never finish.
            string dest = Path.Combine(dir, "a", "backup");
            src.Copy(dest, false);
            Assert.True(File.Exists(Path.Combine(dest, "f.txt")));
            Assert.True(Directory.Exists(Path.Combine(dest, "a")));
            // The folder "a" is copied, but without the backup that is being written inside it.
            Assert.False(Directory.Exists(Path.Combine(dest, "a", "backup")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
