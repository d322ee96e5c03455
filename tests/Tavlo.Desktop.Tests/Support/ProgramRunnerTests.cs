namespace Tavlo.Desktop.Tests.Support;

public class ProgramRunnerTests
{
    [Theory]
    [InlineData(139, "", "", true)]           // died in the native window layer before our code ran
    [InlineData(134, " \n", "", true)]
    [InlineData(139, "", "Tavlo: stopped", false)]  // our code ran: a crash of ours is not retried
    [InlineData(139, "tavlo: frames 30", "", false)]
    [InlineData(1, "", "", false)]
    [InlineData(0, "", "", false)]
    public void Only_a_signal_death_with_no_output_at_all_counts_as_dying_before_starting(int exit, string stdout, string stderr, bool retried)
        => Assert.Equal(retried, ProgramRunner.DiedBeforeStarting(new ProgramResult(exit, stdout, stderr)));
}
