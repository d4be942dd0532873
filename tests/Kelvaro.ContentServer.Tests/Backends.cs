namespace Kelvaro.ContentServer.Tests;

/// <summary>Theory data: every test over both storage engines.</summary>
public static class Backends
{
    public static TheoryData<Backend> Both => new() { Backend.Sqlite, Backend.Postgres };
}
