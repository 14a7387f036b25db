namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>One hit of the sandbox: when (game time and frame), who hit whom, and with which part.</summary>
public readonly record struct SparringHit(int frame, float time, string attacker, string victim, string part);
