using FossilFury.Game.Control;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// The on-screen controls of the two-device duel. The loader hands it only the fighter this device owns, so it never
/// steers the other player's; that fighter's commands go out as the session's messages by its own route
/// (<see cref="MultiplayerDinoControl"/>), so the joystick itself is the single-device one.
/// </summary>
public sealed class MultiplayerJoystickController : JoystickController
{
    /// <summary>The network side of the driven fighter, once the loader has set it.</summary>
    public MultiplayerDinoControl? NetworkFighter => fighter?.commandRoute as MultiplayerDinoControl;
}
