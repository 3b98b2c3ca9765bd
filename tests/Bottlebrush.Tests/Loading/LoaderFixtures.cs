/*
 * Finds the repository by walking up from the test binaries and opens content folders below it, so
 * tests do not depend on the working directory.
 */
using System.Reflection;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Tests.Loading;

/// <summary>Finds the repository and opens content folders over it.</summary>
internal static class LoaderFixtures
{
    /// <summary>
    /// Searched once, when the class is first used; a failed search surfaces there as a type
    /// initialization error.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string FixtureDir(string name) => Path.Combine(RepoRoot, "tests", "Bottlebrush.Tests", "Loading", "fixtures", name);

    public static ContentLibrary Open(string fixture) =>
        new(FixtureDir(fixture), new[] { typeof(LoaderFixtures).Assembly }, new DebugLog());

    /// <summary>Builds one scene file into a fresh runtime's scene.</summary>
    public static Scene BuildFile(this ContentLibrary library, Runtime runtime, string sceneFile)
    {
        // The loader fills an existing scene, so an empty one is made first. The call below is the
        // library's own method, not this extension.
        var scene = runtime.Scenes.CreateEmpty(sceneFile);
        library.BuildFile(sceneFile, scene);
        return scene;
    }

    private static string FindRepoRoot()
    {
        // Parent is null at the drive's root, which ends the walk.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bottlebrush.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Bottlebrush.slnx not found above " + AppContext.BaseDirectory);
    }

    public static IReadOnlyList<Assembly> GameAssemblies => Bottlebrush.Wiring.ComponentAssemblies;
}
