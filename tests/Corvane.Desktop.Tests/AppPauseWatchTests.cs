namespace Corvane.Desktop.Tests;

/// <summary>When the window counts as an app in the background.</summary>
public class AppPauseWatchTests
{
    [Theory]
    // frames of (focused, minimized) → the pause changes reported, "-" for none
    [InlineData("00 00 01 00", "- - P R")]          // never focused: only minimising pauses
    [InlineData("10 00 10 10", "- P R -")]          // focus lost after having it, then back
    [InlineData("10 11 01 10", "- P - R")]          // minimised, restored without focus, focused again
    public void Minimising_or_losing_focus_pauses_and_coming_back_resumes(string frames, string reported)
    {
        var w = new AppPauseWatch();
        var got = frames.Split(' ').Select(f => w.Next(f[0] == '1', f[1] == '1') switch { true => "P", false => "R", null => "-" });
        Assert.Equal(reported, string.Join(" ", got));
    }
}
