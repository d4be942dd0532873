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

    private readonly List<Texture> _ownedTextures = new();
    private readonly List<AudioClip> _ownedClips = new();

    /// <summary>
    /// A picture loaded for this scene: released when the scene is unloaded. The kept objects'
    /// scene is never unloaded, so what it owns stays loaded.
    /// </summary>
    public void Own(Texture texture)
    {
        if (!IsLoaded && !IsBuilding) { texture.Release(); return; }
        _ownedTextures.Add(texture);
    }

    /// <summary>A sound loaded for this scene: released when the scene is unloaded (once it stops playing).</summary>
    public void Own(AudioClip clip)
    {
        if (!IsLoaded && !IsBuilding) { Engine.CurrentOrNull?.Audio.Release(clip); return; }
        _ownedClips.Add(clip);
    }

    internal bool IsBuilding { get; set; }

    internal void ReleaseOwned(Engine engine)
    {
        foreach (var t in _ownedTextures) t.Release();
        foreach (var c in _ownedClips) engine.Audio.Release(c);
        _ownedTextures.Clear();
        _ownedClips.Clear();
    }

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
