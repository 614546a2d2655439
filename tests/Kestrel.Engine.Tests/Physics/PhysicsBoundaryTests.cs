/*
 * Keeps the physics library behind the engine's own types, in two ways. One test searches the
 * source text under src and bench for the library's name; the other uses reflection to look for
 * its types in the engine's public surface. Both collect offenders in a list and assert that it is
 * empty, so a failure shows the places found and not just the first.
 */
using System.Reflection;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class PhysicsBoundaryTests
{
    private static DirectoryInfo RepositoryRoot() => new(Repository.Root);

    [Fact]
    public void Only_the_engines_physics_folder_mentions_the_physics_library()
    {
        var root = RepositoryRoot();
        // The trailing separator makes the prefix match this folder alone, not a sibling whose
        // name merely starts with Physics.
        var physicsFolder = Path.Combine(root.FullName, "src", "Kestrel.Engine", "Physics") + Path.DirectorySeparatorChar;
        var engineProject = Path.Combine(root.FullName, "src", "Kestrel.Engine", "Kestrel.Engine.csproj");
        // The benchmark's library floor steps the library directly, to time it without the engine.
        var floorFolder = Path.Combine(root.FullName, "bench", "Kestrel.Bench", "Floor") + Path.DirectorySeparatorChar;
        var offenders = new List<string>();
        // The tests folder is not searched, which is why the library can be named in this very
        // class.
        foreach (var folder in new[] { "src", "bench" })
        {
            var dir = Path.Combine(root.FullName, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
            {
                // Build output holds generated files that can mention the library. Separators on
                // both sides match whole folder names, so a folder called objects is still
                // searched.
                if (file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                    || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                    continue;
                if (!file.EndsWith(".cs", StringComparison.Ordinal) && !file.EndsWith(".csproj", StringComparison.Ordinal) && !file.EndsWith(".props", StringComparison.Ordinal))
                    continue;
                if (file.StartsWith(physicsFolder, StringComparison.Ordinal) || file.StartsWith(floorFolder, StringComparison.Ordinal) || file == engineProject)
                    continue;
                // This is a plain text search, so a mention in a comment or a string counts as
                // much as a using line.
                if (File.ReadAllText(file).Contains("Jitter2", StringComparison.Ordinal))
                    offenders.Add(Path.GetRelativePath(root.FullName, file));
            }
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public void No_public_engine_member_exposes_a_physics_library_type()
    {
        // Any type of the library will do here; it only serves to get hold of the assembly the
        // others are compared with.
        var library = typeof(Jitter2.World).Assembly;
        var offenders = new List<string>();
        foreach (var type in typeof(PhysicsWorld).Assembly.GetExportedTypes())
        {
            if (type.BaseType?.Assembly == library)
                offenders.Add(type.FullName!);
            // Inherited members are left to the type that declares them. Property accessors come
            // back as methods too, so one exposed property can be listed several times.
            foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                var types = member switch
                {
                    PropertyInfo p => new[] { p.PropertyType },
                    FieldInfo f => new[] { f.FieldType },
                    MethodInfo m => m.GetParameters().Select(x => x.ParameterType).Append(m.ReturnType).ToArray(),
                    ConstructorInfo c => c.GetParameters().Select(x => x.ParameterType).ToArray(),
                    EventInfo e => new[] { e.EventHandlerType! },
                    _ => Array.Empty<Type>(),
                };
                // Arrays and by-ref parameters are unwrapped to their element type first, so a ref
                // or out parameter of a library type is caught as well.
                if (types.Any(t => (t.HasElementType ? t.GetElementType()! : t).Assembly == library))
                    offenders.Add($"{type.Name}.{member.Name}");
            }
        }
        Assert.Empty(offenders);
    }
}
