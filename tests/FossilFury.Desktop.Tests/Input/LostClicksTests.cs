using FossilFury.Desktop.Input;

namespace FossilFury.Desktop.Tests.Input;

public class LostClicksTests
{
    /// <summary>
    /// Frames as "W/R" pairs: W is clicks the watch saw finish in that poll, R whether raylib showed the left
    /// button (down or released) in it; "-" marks a poll on another window. The result is the taps delivered.
    /// </summary>
    [Theory]
    [InlineData("0/0 1/0 0/0 0/0", "0010", "a click raylib never saw is delivered once, a frame late")]
    [InlineData("0/1 1/1 0/0 0/0", "0000", "a click raylib saw held is not delivered again")]
    [InlineData("0/0 1/0 0/1 0/1", "0000", "raylib got the events one poll later and saw it held")]
    [InlineData("0/0 1/- 0/0 0/0", "0000", "a click on another window")]
    [InlineData("1/0 1/0 0/0", "011", "two quick clicks in two frames are two taps")]
    public void OnlyClicksRaylibNeverShowedBecomeTaps(string frames, string expected, string why)
    {
        var lost = new LostClicks();
        var got = "";
        var taps = new bool[3];
        foreach (var f in frames.Split(' '))
        {
            var parts = f.Split('/');
            int[] completed = [int.Parse(parts[0]), 0, 0];
            bool[] seen = [parts[1] == "1", false, false];
            Array.Clear(taps);
            lost.Next(completed, seen, ours: parts[1] != "-", taps);
            got += taps[0] ? "1" : "0";
            Assert.False(taps[1] || taps[2], why);
        }
        Assert.True(expected == got, $"{why}: expected {expected}, got {got}");
    }
}
