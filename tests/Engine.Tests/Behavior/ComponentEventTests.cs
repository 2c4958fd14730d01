/*
 * Checks how events treat their listeners when one throws, when an owner is destroyed and when the
 * list changes during a raise. Both the plain event and the one carrying a value go through the
 * same steps, and results are read from lists the listeners fill and from the log.
 */
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Behavior;

public sealed class ComponentEventTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void Hear() => Heard.Add("hear");
        public void HearValue(int v) => Heard.Add($"hear {v}");
    }

    [Fact]
    public void ThrowingCodeListener_IsLoggedWithItsPlace_AndTheLaterListenersStillHear()
    {
        using var host = new HeadlessHost();
        var plain = new ComponentEvent();
        var valued = new ComponentEvent<int>();
        var heard = new List<string>();
        // The throwing listener is added first, so "after" is heard only if the raise goes on past
        // the exception.
        plain.AddListener(() => throw new InvalidOperationException("boom"));
        plain.AddListener(() => heard.Add("after"));
        valued.AddListener(_ => throw new InvalidOperationException("bang"));
        valued.AddListener(v => heard.Add($"after {v}"));

        plain.Invoke();
        valued.Invoke(3);

        Assert.Equal(new[] { "after", "after 3" }, heard);
        Assert.Contains(Log.Lines, l => l.Contains("error: event listener") && l.Contains("InvalidOperationException: boom"));
        Assert.Contains(Log.Lines, l => l.Contains("error: event listener") && l.Contains("InvalidOperationException: bang"));
    }

    [Fact]
    public void ListenerBoundToItsOwner_IsRemovedWhenTheOwnerIsDestroyed_AndChangesDuringARaiseWaitForTheNext()
    {
        using var host = new HeadlessHost();
        var plain = new ComponentEvent();
        var valued = new ComponentEvent<int>();
        var listener = new GameObject("L").AddComponent<Listener>();
        plain.AddListener(listener, listener.Hear);
        valued.AddListener(listener, listener.HearValue);
        var late = new List<string>();
        // Each raise adds one more listener, which first runs in the following raise. So late is
        // empty after the first raise and holds one entry after the second.
        plain.AddListener(() => plain.AddListener(() => late.Add("added during the raise")));

        plain.Invoke();
        valued.Invoke(1);
        Assert.Equal(new[] { "hear", "hear 1" }, listener.Heard);
        Assert.Empty(late);

        EngineObject.DestroyImmediate(listener.GameObject);
        // Destroying the owner takes the listener out of the list, rather than merely skipping it
        // when raised.
        Assert.Equal(0, valued.ListenerCount);
        plain.Invoke();
        valued.Invoke(2);
        Assert.Equal(new[] { "hear", "hear 1" }, listener.Heard);
        Assert.Equal(new[] { "added during the raise" }, late);
    }
}
