using Kelvaro.Fuzz;

namespace Kelvaro.Fuzz.Tests;

/// <summary>
/// A short sudden-death run of the real application (the long one is
/// scripts/fuzz.sh --kill-test): killed in its save loop, it reads back every acknowledged save.
/// The full-disk and read-only runs need mounts (root); without them only the kills run.
/// </summary>
public class SuddenDeathTests
{
    [Fact]
    public void KilledInTheMiddleOfItsSavesTheApplicationLosesNothingAcknowledged()
    {
        var root = Directory.CreateTempSubdirectory("kelvaro-sudden-death").FullName;
        try
        {
            var log = new StringWriter();
            var test = new SuddenDeath(7, log);
            var figures = new List<SuddenDeath.Figures> { test.Kills(Path.Combine(root, "kill"), 5) };
            if (SuddenDeath.CanMount())
            {
                figures.Add(test.FullDisk(Path.Combine(root, "full"), 1));
                figures.Add(test.ReadOnly(Path.Combine(root, "ro"), 1));
            }
            foreach (var f in figures)
            {
                Assert.True(f.Problems.Count == 0 && f.Lost == 0 && f.DamagedFiles == 0, f.ToString());
                Assert.True(f.Acknowledged > 0, f.Mode + ": no save was acknowledged");
            }
            if (figures.Count > 1)
            {
                Assert.True(figures[1].Failed > 0 && figures[1].ClearFailureLines >= figures[1].Failed, figures[1].ToString());
                Assert.True(figures[2].Failed > 0 && figures[2].ClearFailureLines >= figures[2].Failed, figures[2].ToString());
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
