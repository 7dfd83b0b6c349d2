namespace WhatFate.Platform;

/// <summary>An open scene: its name and its root objects, in file order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// An overlay scene (the menu): it stays open through every later load, even a new game's,
    /// and runs while the engine is paused.
    /// </summary>
    public bool RunsWhilePaused { get; internal set; }

    /// <summary>Set once the scene is built, bound and its components created.</summary>
    public bool Instantiated { get; internal set; }

    internal void AddRoot(SceneObject root)
    {
        root.SetSceneRecursive(this);
        _roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    /// <summary>The object at a path inside this scene ("Canvas/Panel"), or null.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        SceneObject? root = _roots.Find(r => r.Name == first);
        if (root is null || slash < 0)
        {
            return root;
        }
        return root.Find(path[(slash + 1)..]);
    }
}
