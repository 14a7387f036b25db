namespace FossilFury.Netcode;

/// <summary>The recent round trips of one link and their figures: the session's pings and the probe before a fight
/// keep theirs here, so both report the same mean and jitter for the same link.</summary>
internal sealed class RoundTripWindow
{
    public const int Size = 256;
    private readonly double[] rtts = new double[Size];
    private int count;
    private int next;

    public void Clear() => count = next = 0;

    /// <summary>One round trip, in seconds; the oldest is forgotten once the window is full.</summary>
    public void Add(double seconds)
    {
        rtts[next] = seconds;
        next = (next + 1) % Size;
        if (count < Size) count++;
    }

    /// <summary>Mean round trip and jitter (the standard deviation of the round trips over √2: the spread of one
    /// leg, when both legs vary alike), in milliseconds; 0 with no round trip yet, jitter 0 with one.</summary>
    public (float meanMs, float jitterMs) Figures()
    {
        double mean = 0, sd = 0;
        if (count > 0)
        {
            for (int i = 0; i < count; i++) mean += rtts[i];
            mean /= count;
            if (count > 1)
            {
                double v = 0;
                for (int i = 0; i < count; i++) v += (rtts[i] - mean) * (rtts[i] - mean);
                sd = Math.Sqrt(v / (count - 1));
            }
        }
        return ((float)(mean * 1000), (float)(sd / Math.Sqrt(2) * 1000));
    }
}
