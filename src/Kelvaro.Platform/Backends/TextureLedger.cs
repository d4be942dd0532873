namespace Kelvaro.Platform;

/// <summary>
/// The pictures a backend holds for drawing (uploaded on first draw, until released) and their
/// bytes: what a screen left behind shows here.
/// </summary>
public sealed class TextureLedger
{
    private readonly HashSet<Texture> _live = new();

    public int Count => _live.Count;
    public long Bytes { get; private set; }
    public bool Contains(Texture t) => _live.Contains(t);
    public IReadOnlyCollection<Texture> Live => _live;

    internal bool Add(Texture t)
    {
        if (!_live.Add(t)) return false;
        Bytes += t.ByteSize;
        return true;
    }

    internal bool Remove(Texture t)
    {
        if (!_live.Remove(t)) return false;
        Bytes -= t.ByteSize;
        return true;
    }
}

/// <summary>What the backend holds now: live textures, their bytes, and sounds loaded for the audio device.</summary>
public readonly record struct ContentUse(int Textures, long TextureBytes, int Sounds)
{
    public double TextureMegabytes => TextureBytes / (1024.0 * 1024.0);

    public override string ToString() =>
        FormattableString.Invariant($"textures {Textures}, {TextureMegabytes:0.0} MB, sounds {Sounds}");
}
