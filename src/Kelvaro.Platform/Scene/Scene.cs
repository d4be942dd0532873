/*
 * Holds the root objects of one scene and looks objects up by name or path. SceneManager creates
 * it, sets IsLoaded once building ends, and clears it after destroying the roots.
 */
namespace Kelvaro.Platform;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsPersistent { get; internal set; }
    internal List<SceneObject> Roots { get; } = new();
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRoot(SceneObject o)
    {
        // Objects with a parent are ignored, as they belong to the scene through their root.
        if (o.Parent != null) return;
        o._scene = this;
        if (!Roots.Contains(o)) Roots.Add(o);
        RectTransform.Invalidate();
    }

    /// <summary>A root or descendant by name or path ("root/child").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        // "a/b/c" looks for "b/c" under each live root named "a" until one has it. Inactive
        // objects count too; SceneManager.FindObject filters them out afterwards.
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in Roots)
                if (r.Name == rootName && !r.IsDestroyed)
                {
                    var f = r.Find(nameOrPath[(slash + 1)..]);
                    if (f != null) return f;
                }
            return null;
        }
        foreach (var r in Roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == nameOrPath) return r;
            var d = r.FindDeep(nameOrPath);
            if (d != null) return d;
        }
        return null;
    }

    public override string ToString() => Name;
}
