/*
 * Gives each test its own content folder on disk, so that the check and the engine read real
 * files. The constructor makes the folders and a ContentLibrary over them; the writing methods
 * then add files and return the same object, so calls can be chained. Write the files before
 * checking or loading them, and dispose last, as that deletes the folder.
 */
using System.Reflection;

namespace WhatFate.Platform.Tests;

/// <summary>
/// A throw-away content folder (scenes/, art/, audio/) in the temp directory, with the engine's
/// types and this assembly's probes as its components. Deleted on dispose.
/// </summary>
public sealed class TestContent : IDisposable
{
    /// <summary>
    /// Shared by all instances, so tests must not add types to it.
    /// </summary>
    public static readonly ComponentRegistry Registry = new(typeof(TestContent).Assembly);

    public TestContent()
    {
        // The fresh GUID keeps tests running at the same time out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "wf-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "art"));
        Directory.CreateDirectory(Path.Combine(Root, "audio"));
        Library = new ContentLibrary(Root, Registry);
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    public string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".json");

    public TestContent Scene(string name, string json)
    {
        File.WriteAllText(ScenePath(name), json);
        return this;
    }

    /// <summary>Writes content/templates/NAME.json.</summary>
    public TestContent Template(string name, string json)
    {
        // Made only here, so content without templates has no such folder; an existing one is left
        // as it is.
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        File.WriteAllText(Path.Combine(Root, "templates", name + ".json"), json);
        return this;
    }

    public TestContent Art(string name)
    {
        File.WriteAllText(Path.Combine(Root, "art", name + ".svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"/>");
        return this;
    }

    public GameHost Host(float fps = 60) => new(Library, fps);

    public void Dispose()
    {
        try
        {
            // A file still in use must not fail a test that passed, so an IOException leaves the
            // folder behind.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The repository's own content folder (content/ above the test binaries).</summary>
    public static string RepoContent()
    {
        // Climbs towards the root and stops at the nearest folder holding content/scenes, then
        // returns its content folder.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "scenes");
            if (Directory.Exists(candidate))
            {
                return Path.GetDirectoryName(candidate)!;
            }
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    public static Assembly PlatformAssembly => typeof(Engine).Assembly;
}
