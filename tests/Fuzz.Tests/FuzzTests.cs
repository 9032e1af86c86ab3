namespace Fuzz.Tests;

// The targets share process-wide state of the engine and the connection library (CRC table, log), so they
// take turns.
[Collection("fuzz")]
public class FuzzTests
{
    [Theory]
    [MemberData(nameof(Targets.Names), MemberType = typeof(Targets))]
    public void NoInputHangsExhaustsOrThrowsOutsideTheContract(string target) =>
        FuzzRun.Run(Targets.All.Single(t => t.Name == target));
}
