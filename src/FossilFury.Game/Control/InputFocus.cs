using FossilFury.Engine;

namespace FossilFury.Game.Control;

/// <summary>
/// Whether something in front of the fight (a full-screen ad, say) has taken the player's input. Key and pad
/// drivers leave their fighters alone meanwhile; the on-screen controls are covered by the overlay anyway.
/// </summary>
public sealed class InputFocus
{
    private const string ServiceKey = "FossilFury.InputFocus";
    private readonly List<object> holders = new(2);

    public static InputFocus Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is InputFocus focus) return focus;
        focus = new InputFocus();
        world.Services[ServiceKey] = focus;
        return focus;
    }

    public bool IsTaken => holders.Count > 0;

    public void Take(object holder)
    {
        if (!holders.Contains(holder)) holders.Add(holder);
    }

    public void Give(object holder) => holders.Remove(holder);
}
