using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Hides its object as soon as it exists, so a designer can place it visible and let another component (a
/// <see cref="DelayAppear"/>, a wired event) show it when wanted; showing it later is not undone.
/// </summary>
public sealed class DisableOnStart : Component
{
    protected override void Awake() => GameObject.SetActive(false);
}
