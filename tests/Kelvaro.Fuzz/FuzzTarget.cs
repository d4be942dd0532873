using CsCheck;

namespace Kelvaro.Fuzz;

/// <summary>
/// One reader of outside input driven through its public entry point. <see cref="Setup"/> and
/// every <see cref="Run"/> happen on the runner's worker thread, one input at a time. Run
/// returns normally for any input the reader handles (refusing it included); an exception out
/// of the reader is a crash, a <see cref="FuzzViolation"/> a broken property (a damaged save
/// accepted as good, for one).
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    public abstract string Name { get; }
    public abstract string Description { get; }

    /// <summary>The inputs: mutations of the seed files, and generated ones.</summary>
    public abstract Gen<byte[]> Inputs { get; }

    /// <summary>How long one input may take (seconds) before it counts as a hang.</summary>
    public virtual double TimeLimitSeconds => 10;

    /// <summary>True when the target keeps no state between inputs, so a run may go on after a hang on a new thread.</summary>
    public virtual bool Stateless => false;

    public virtual void Setup() { }

    public abstract void Run(byte[] input);

    public virtual void Dispose() { }
}

/// <summary>A property of the reader that an input broke.</summary>
public sealed class FuzzViolation(string message) : Exception(message);
