namespace Dunmere.Game.UI;

/// <summary>
/// Marks a text a player must read while toasts come and go (a standing note, a countdown): a
/// toast keeps off it as it keeps off buttons (<see cref="ToastSpot"/>).
/// </summary>
public sealed class KeepClearOfToasts : Behaviour;
